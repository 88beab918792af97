// Checks a package made by scripts/package.sh without running it (the Windows and macOS ones cannot run here):
//   dotnet run scripts/check-package.cs -- PACKAGE_FILE
// The program and raylib's library are there for the package's platform and processor (ELF, PE or Mach-O, and
// executable where that matters), the runtime comes with them, the game's assemblies are compiled ahead of time
// for that processor, every scene and settings file of the source tree is there, the fonts are inside the game,
// and the version in the file name is the game's. Prints what it found; exit code 1 with each fault on a line.
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: dotnet run scripts/check-package.cs -- PACKAGE_FILE");
    return 2;
}
string file = Path.GetFullPath(args[0]);
string root = Path.GetFullPath(Path.Combine(AppContext.GetData("EntryPointFileDirectoryPath") as string ?? ".", ".."));
var faults = new List<string>();
void Fault(string s) => faults.Add(s);

var m = Regex.Match(Path.GetFileName(file), @"^dalga-(?<v>[^-]+(-[^-]+)*)-(?<rid>linux-x64|win-x64|osx-arm64|osx-x64)\.(tar\.gz|zip)$");
if (!m.Success) { Console.Error.WriteLine($"error: '{Path.GetFileName(file)}' is not named as a package"); return 2; }
string version = m.Groups["v"].Value, rid = m.Groups["rid"].Value;
string wanted = File.ReadAllText(Path.Combine(root, "Directory.Build.props")) is var props
    && Regex.Match(props, "<Version>([^<]+)</Version>") is { Success: true } vm ? vm.Groups[1].Value : "?";
if (version != wanted) Fault($"the package says version {version}, the game is {wanted}");

// Every entry: path, bytes, executable bit (null where the archive keeps none).
var entries = new Dictionary<string, (byte[] Data, bool? Exec)>(StringComparer.Ordinal);
if (file.EndsWith(".tar.gz", StringComparison.Ordinal))
{
    using var gz = new GZipStream(File.OpenRead(file), CompressionMode.Decompress);
    using var tar = new TarReader(gz);
    while (tar.GetNextEntry() is { } e)
    {
        if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
        using var ms = new MemoryStream();
        e.DataStream?.CopyTo(ms);
        entries[e.Name] = (ms.ToArray(), (e.Mode & UnixFileMode.UserExecute) != 0);
    }
}
else
{
    using var zip = ZipFile.OpenRead(file);
    foreach (var e in zip.Entries)
    {
        if (e.FullName.EndsWith('/')) continue;
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        int unixMode = (e.ExternalAttributes >> 16) & 0xFFFF;
        entries[e.FullName] = (ms.ToArray(), unixMode == 0 ? null : (unixMode & 0x40) != 0);
    }
}

string dir = rid switch
{
    "linux-x64" => $"dalga-{version}-linux-x64/lib/",
    "win-x64" => "Dalga/",
    _ => "Dalga.app/Contents/MacOS/",
};
string exe = dir + (rid == "win-x64" ? "Dalga.exe" : "Dalga");
string raylib = dir + rid switch { "linux-x64" => "libraylib.so", "win-x64" => "raylib.dll", _ => "libraylib.dylib" };
string coreclr = dir + rid switch { "linux-x64" => "libcoreclr.so", "win-x64" => "coreclr.dll", _ => "libcoreclr.dylib" };

byte[]? Need(string path)
{
    if (entries.TryGetValue(path, out var e)) return e.Data;
    Fault($"missing: {path}");
    return null;
}

void NeedExecutable(string path)
{
    if (entries.TryGetValue(path, out var e) && e.Exec != true) Fault($"not executable: {path}");
}

// The native files: format and processor.
var mins = new List<Version>();
void Native(string path, bool program)
{
    var b = Need(path);
    if (b is null) return;
    string? problem = rid switch
    {
        "linux-x64" => Elf(b),
        "win-x64" => Pe(b, program),
        _ => MachO(b, rid == "osx-arm64" ? 0x0100000C : 0x01000007, program, mins),
    };
    if (problem is not null) Fault($"{path}: {problem}");
}
Native(exe, program: true);
Native(raylib, program: false);
Native(coreclr, program: false);
if (rid != "win-x64") { NeedExecutable(exe); }

// The runtime comes with the game, and its own assemblies are compiled ahead of time.
if (Need(dir + "Dalga.Desktop.runtimeconfig.json") is { } config && !System.Text.Encoding.UTF8.GetString(config).Contains("includedFrameworks"))
    Fault("the runtime configuration asks for an installed runtime (not self-contained)");
Need(dir + "System.Private.CoreLib.dll");
// A ReadyToRun image carries its processor's machine code xor'ed with a value for its operating system.
ushort machine = (ushort)((rid == "osx-arm64" ? 0xAA64 : 0x8664) ^ rid switch { "linux-x64" => 0x7B79, "win-x64" => 0, _ => 0x4644 });
foreach (var name in new[] { "Dalga.Desktop", "Dalga.Engine", "Dalga.Game", "Dalga.Packages" })
{
    var b = Need(dir + name + ".dll");
    if (b is null) continue;
    using var pe = new PEReader(new MemoryStream(b));
    if (pe.PEHeaders.CorHeader is not { } cor || cor.ManagedNativeHeaderDirectory.Size == 0)
        Fault($"{name}.dll is not compiled ahead of time (ReadyToRun)");
    else if ((ushort)pe.PEHeaders.CoffHeader.Machine != machine)
        Fault($"{name}.dll is compiled for another platform (machine 0x{(ushort)pe.PEHeaders.CoffHeader.Machine:X4})");
}

// Scenes, settings and fonts.
int scenes = 0;
foreach (var folder in new[] { "Scenes", "Settings" })
    foreach (var src in Directory.EnumerateFiles(Path.Combine(root, "src/Dalga.Game", folder), "*.json", SearchOption.AllDirectories))
    {
        string rel = Path.GetRelativePath(Path.Combine(root, "src/Dalga.Game"), src).Replace('\\', '/');
        if (Need(dir + rel) is not { } b) continue;
        if (b.AsSpan().SequenceEqual(File.ReadAllBytes(src))) scenes++;
        else Fault($"{dir + rel} differs from the source tree's");
    }
if (Need(dir + "Dalga.Desktop.dll") is { } desktop)
{
    using var pe = new PEReader(new MemoryStream(desktop));
    var md = pe.GetMetadataReader();
    var resources = md.ManifestResources.Select(h => md.GetString(md.GetManifestResource(h).Name)).ToHashSet();
    foreach (var ttf in Directory.EnumerateFiles(Path.Combine(root, "src/Dalga.Desktop/Rendering/Fonts"), "*.ttf"))
        if (!resources.Contains("Fonts/" + Path.GetFileName(ttf))) Fault($"the font {Path.GetFileName(ttf)} is not in Dalga.Desktop.dll");
}
Need(dir + "licenses/DejaVu-fonts.txt");

// What each platform adds around the game.
switch (rid)
{
    case "linux-x64":
        string top = $"dalga-{version}-linux-x64/";
        Need(top + "dalga");
        NeedExecutable(top + "dalga");
        NeedExecutable(top + "install-desktop-entry.sh");
        if (Need(top + "dalga.desktop") is { } desk && !System.Text.Encoding.UTF8.GetString(desk).Contains("Exec=dalga"))
            Fault("dalga.desktop starts no dalga");
        if (Need(top + "dalga.png") is { } png && !png.AsSpan().StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G'])) Fault("dalga.png is not a PNG");
        break;
    case "osx-arm64" or "osx-x64":
        if (Need("Dalga.app/Contents/Info.plist") is { } plist)
        {
            string text = System.Text.Encoding.UTF8.GetString(plist);
            string? Key(string k) => Regex.Match(text, $"<key>{k}</key>\\s*<string>([^<]*)</string>") is { Success: true } x ? x.Groups[1].Value : null;
            if (Key("CFBundleExecutable") != "Dalga") Fault("Info.plist names another executable");
            if (Key("CFBundleShortVersionString") != wanted) Fault($"Info.plist says version {Key("CFBundleShortVersionString")}");
            if (Key("CFBundleIconFile") is not { } icon || !entries.ContainsKey("Dalga.app/Contents/Resources/" + icon)) Fault("Info.plist names no icon in Resources");
            var min = Version.TryParse(Key("LSMinimumSystemVersion"), out var v) ? v : null;
            foreach (var need in mins.Distinct())
                if (min is null || min < need) Fault($"Info.plist lets macOS {min} start it, but a library needs {need}");
        }
        if (Need("Dalga.app/Contents/Resources/dalga.icns") is { } icns && !icns.AsSpan().StartsWith("icns"u8)) Fault("dalga.icns is not an icon file");
        break;
}

Console.WriteLine($"{Path.GetFileName(file)}: {new FileInfo(file).Length / 1048576.0:0.0} MB packed, {entries.Count} files, {entries.Values.Sum(e => (long)e.Data.Length) / 1048576.0:0.0} MB unpacked");
Console.WriteLine($"  program {exe}, raylib {raylib}, {scenes} scene and settings files, runtime {coreclr}");
Console.WriteLine(faults.Count == 0 ? "  ok" : $"  {faults.Count} fault(s):");
foreach (var f in faults) Console.WriteLine($"    {f}");
return faults.Count == 0 ? 0 : 1;

static string? Elf(byte[] b)
{
    if (!b.AsSpan().StartsWith((byte[])[0x7F, (byte)'E', (byte)'L', (byte)'F'])) return "not an ELF file";
    if (b[4] != 2 || BitConverter.ToUInt16(b, 18) != 62) return "not for x86-64";
    return null;
}

static string? Pe(byte[] b, bool program)
{
    using var pe = new PEReader(new MemoryStream(b));
    var h = pe.PEHeaders;
    if (h.CoffHeader.Machine != Machine.Amd64) return $"built for {h.CoffHeader.Machine}, not x64";
    // A double click opens the game's window only, with no console.
    if (program && h.PEHeader?.Subsystem != Subsystem.WindowsGui) return $"a {h.PEHeader?.Subsystem} program, not a windowed one";
    return null;
}

static string? MachO(byte[] b, int cpu, bool program, List<Version> mins)
{
    if (b.Length < 32 || BitConverter.ToUInt32(b, 0) != 0xFEEDFACF) return "not a 64-bit Mach-O file";
    if (BitConverter.ToInt32(b, 4) != cpu) return "built for another processor";
    int commands = BitConverter.ToInt32(b, 16), at = 32;
    bool signed = false;
    for (int i = 0; i < commands; i++)
    {
        uint cmd = BitConverter.ToUInt32(b, at);
        if (cmd == 0x1D) signed = true; // LC_CODE_SIGNATURE
        if (cmd == 0x32) // LC_BUILD_VERSION: the oldest macOS it runs on
        {
            uint v = BitConverter.ToUInt32(b, at + 12);
            mins.Add(new Version((int)(v >> 16), (int)((v >> 8) & 0xFF)));
        }
        at += BitConverter.ToInt32(b, at + 4);
    }
    // Apple silicon refuses to start a program with no signature at all; an ad-hoc one is enough.
    if (program && cpu == 0x0100000C && !signed) return "not signed (macOS on Apple silicon will not start it)";
    return null;
}
