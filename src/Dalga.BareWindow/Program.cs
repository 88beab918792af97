using System;
using System.Globalization;
using System.IO;
using Raylib_cs;

namespace Dalga.BareWindow;

/// <summary>
/// Opens a window as raylib opens it, presents one cleared frame, prints the marker line the startup benchmark
/// waits for (with the peak resident memory) and exits. Arguments: width and height.
/// </summary>
public static class Program
{
    public const string Marker = "dalga-first-frame";

    public static int Main(string[] args)
    {
        int width = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) ? w : 1280;
        int height = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) ? h : 720;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The flags the game's window is opened with.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Dalga");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(38, 50, 64, 255));
        Raylib.EndDrawing();
        Console.Out.WriteLine(Marker + " peak-kb=" + PeakResidentKb().ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    static long PeakResidentKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return Environment.WorkingSet / 1024;
    }
}
