#!/usr/bin/env bash
# Builds every player's package and proves them as far as this machine can (CI runs it; so can a developer):
# the Linux one is unpacked into a fresh folder and started with no .NET on the machine it can see, headless for
# a few frames and in a window under Xvfb to a screenshot; the Windows and macOS ones have their contents checked.
#   scripts/smoke-packages.sh [OUT_DIR]     (default out/packages; needs xvfb-run and zip)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$root/out/packages}
version=$(dotnet msbuild "$root/src/Dalga.Desktop/Dalga.Desktop.csproj" -getProperty:Version)

for rid in linux-x64 win-x64 osx-arm64 osx-x64; do
  "$root/scripts/package.sh" "$rid" "$out"
done
ext() { [ "$1" = linux-x64 ] && echo tar.gz || echo zip; }
for rid in linux-x64 win-x64 osx-arm64 osx-x64; do
  dotnet run "$root/scripts/check-package.cs" -- "$out/dalga-$version-$rid.$(ext "$rid")"
done

echo "== the Linux package from a fresh folder, with no .NET to be seen"
fresh=$(mktemp -d /tmp/dalga-package-XXXXXX)
trap 'rm -rf "$fresh"' EXIT
tar -C "$fresh" -xzf "$out/dalga-$version-linux-x64.tar.gz"
game=$fresh/dalga-$version-linux-x64/dalga
# The SDK's folder is hidden in a mount namespace of its own (root, as in CI, may make one), so what starts there
# sees no dotnet on PATH (/usr/bin/dotnet points into that folder) and no installed runtime either: the package can
# only use the runtime it brings. Without a namespace, PATH is replaced by one folder of links to every command
# on it but dotnet.
dotnet_home=$(dirname "$(readlink -f "$(command -v dotnet)")")
cat > "$fresh/run.sh" <<RUN
set -eu
if dotnet --info >/dev/null 2>&1; then echo "error: dotnet still runs in the package's test" >&2; exit 1; fi
cd "$fresh"
v=\$("$game" --version)
[ "\$v" = "$version" ] || { echo "error: --version printed '\$v', the package is $version" >&2; exit 1; }
echo "--version: \$v"
"$game" --headless --scene Game --set Level=2 --frames 30 --data-dir "$fresh/data-headless"
echo "headless: 30 frames of level 2 ran"
xvfb-run -a -s "-screen 0 1280x720x24" "$game" --frames 120 --data-dir "$fresh/data-window" --screenshot "$fresh/home.png"
echo "window: 120 frames of the menu ran"
RUN
if unshare --mount true 2>/dev/null; then
  unshare --mount env -u DOTNET_ROOT sh -c "mount -t tmpfs none '$dotnet_home' && sh '$fresh/run.sh'"
else
  echo "(no mount namespace here: dotnet is left out of PATH)"
  mkdir "$fresh/bin"
  IFS=: read -ra dirs <<< "$PATH"
  for d in "${dirs[@]}"; do
    for f in "$d"/*; do
      n=$(basename "$f")
      if [ "$n" != dotnet ] && [ -x "$f" ] && [ ! -e "$fresh/bin/$n" ]; then ln -s "$f" "$fresh/bin/$n"; fi
    done
  done
  env -u DOTNET_ROOT PATH="$fresh/bin" sh "$fresh/run.sh"
fi
dotnet run "$root/scripts/check-screenshot.cs" -- "$fresh/home.png"
echo "== packages ok: $(cd "$out" && ls dalga-"$version"-* | tr '\n' ' ')"
