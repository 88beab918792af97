using Dalga.Desktop.Host;

namespace Dalga.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Ctrl+C ends the run after the current frame, so the store's last write still happens.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            if (stop.IsCancellationRequested) return;
            e.Cancel = true;
            stop.Cancel();
        };
        return GameCommandLine.Run(args, new RunnerEnvironment { Stop = stop.Token });
    }
}
