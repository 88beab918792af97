#!/usr/bin/env bash
# Makes a player's package of the game, runnable with no .NET installed:
#   scripts/package.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT_DIR]
# writes OUT_DIR/dalga-VERSION-RID.tar.gz (Linux) or .zip (Windows, macOS); OUT_DIR defaults to out/packages.
# Needs the .NET 10 SDK, and zip for the Windows and macOS packages.
set -euo pipefail

usage() { echo "usage: scripts/package.sh linux-x64|win-x64|osx-arm64|osx-x64 [OUT_DIR]" >&2; exit 2; }
[ $# -ge 1 ] && [ $# -le 2 ] || usage
rid=$1
case "$rid" in linux-x64|win-x64|osx-arm64|osx-x64) ;; *) echo "error: no package is made for '$rid'" >&2; usage ;; esac
root=$(cd "$(dirname "$0")/.." && pwd)
out=$(mkdir -p "${2:-$root/out/packages}" && cd "${2:-$root/out/packages}" && pwd)
if [ "$rid" != linux-x64 ] && ! command -v zip >/dev/null 2>&1; then
  echo "error: the $rid package is a .zip and zip is not installed (apt-get install zip)" >&2; exit 1
fi

version=$(dotnet msbuild "$root/src/Dalga.Desktop/Dalga.Desktop.csproj" -getProperty:Version)
name=dalga-$version-$rid
stage=$out/.stage/$rid
rm -rf "$stage"
mkdir -p "$stage"

echo "== $name: publishing"
# DalgaPackage switches the project to its package settings (self-contained, ahead-of-time compiled).
dotnet publish "$root/src/Dalga.Desktop/Dalga.Desktop.csproj" -c Release -r "$rid" -p:DalgaPackage=true \
  -o "$stage/publish" -v quiet -nologo
echo "== $name: icons"
dotnet run "$root/scripts/make-icons.cs" -- "$stage/icons" >/dev/null

# The program is called Dalga in every package. The launcher finds Dalga.Desktop.dll by the name written into it,
# not by its own file name, so renaming it is all it takes.
pub=$stage/publish
case "$rid" in
  win-*) mv "$pub/Dalga.Desktop.exe" "$pub/Dalga.exe" ;;
  *) mv "$pub/Dalga.Desktop" "$pub/Dalga" ;;
esac

# The fonts' licence asks to travel with them (they are inside Dalga.Desktop.dll), and the runtime's with it.
mkdir -p "$pub/licenses"
cp "$root/src/Dalga.Desktop/Rendering/Fonts/LICENSE.txt" "$pub/licenses/DejaVu-fonts.txt"
runtime=$(sed -n 's/.*"version": *"\([^"]*\)".*/\1/p' "$pub/Dalga.Desktop.runtimeconfig.json" | head -n 1)
packs=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: *//')
pack=$packs/microsoft.netcore.app.runtime.$rid/$runtime
for f in LICENSE.TXT THIRD-PARTY-NOTICES.TXT; do
  [ -f "$pack/$f" ] && cp "$pack/$f" "$pub/licenses/dotnet-$f"
done
chmod 644 "$pub"/licenses/*
# Anyone may run a copy unpacked by another user (root into /opt, say): readable by all, and what its owner may
# run, all may run.
chmod -R go+rX "$pub"

tree=$stage/tree
mkdir -p "$tree"
case "$rid" in
  linux-*)
    top=$tree/$name
    mkdir -p "$top"
    mv "$pub" "$top/lib"
    install -m 755 "$root/packaging/dalga.sh" "$top/dalga"
    install -m 755 "$root/packaging/install-desktop-entry.sh" "$top/install-desktop-entry.sh"
    install -m 644 "$root/packaging/dalga.desktop" "$top/dalga.desktop"
    install -m 644 "$stage/icons/dalga.png" "$top/dalga.png"
    file=$out/$name.tar.gz
    rm -f "$file"
    tar -C "$tree" --owner=0 --group=0 -czf "$file" "$name"
    ;;
  win-*)
    mv "$pub" "$tree/Dalga"
    file=$out/$name.zip
    rm -f "$file"
    (cd "$tree" && zip -qr -9 "$file" Dalga)
    ;;
  osx-*)
    app=$tree/Dalga.app/Contents
    mkdir -p "$app/Resources"
    mv "$pub" "$app/MacOS"
    install -m 644 "$stage/icons/dalga.icns" "$app/Resources/dalga.icns"
    # raylib's macOS library of the Raylib-cs package is built for macOS 15 and later (the runtime for 12).
    sed -e "s/@VERSION@/$version/g" -e "s/@MINOS@/15.0/g" "$root/packaging/Info.plist.in" > "$app/Info.plist"
    printf 'APPL????' > "$app/PkgInfo"
    file=$out/$name.zip
    rm -f "$file"
    # -y keeps symbolic links as links; zip keeps the executable bits that Finder's unpacking restores.
    (cd "$tree" && zip -qry -9 "$file" Dalga.app)
    ;;
esac
rm -rf "$stage"
echo "== $name: $(du -h "$file" | cut -f1) $file"
