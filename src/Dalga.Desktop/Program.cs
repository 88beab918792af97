using System.Runtime.InteropServices;
using Dalga.Desktop.Host;

namespace Dalga.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var clock = new StartupClock(fromProcessStart: true);
        clock.Mark("runtime");
        WindowsConsole.AttachToParent();
        bool window = !args.Contains("--headless") && !args.Contains("--check-scenes");
        if (window) ComposeTable.LeaveUnloaded();
        // The display is checked on a worker from the first moment, while the arguments are read: a run that turns
        // out to need no window has only connected to its display and let go.
        if (window) WindowFrontEnd.ProbeDisplayAhead();
        // Ctrl+C, SIGTERM (a session logging out, a service manager stopping it) and SIGHUP (its terminal
        // closing) end the run after the current frame, like a normal quit, so the store's last write still
        // happens. A second signal while that runs gets the default, so a stuck game can still be stopped.
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            if (stop.IsCancellationRequested) return;
            e.Cancel = true;
            stop.Cancel();
        };
        using var term = Handle(PosixSignal.SIGTERM, stop);
        using var hangUp = Handle(PosixSignal.SIGHUP, stop);
        return GameCommandLine.Run(args, new RunnerEnvironment { Stop = stop.Token, Clock = clock });
    }

    static PosixSignalRegistration? Handle(PosixSignal signal, CancellationTokenSource stop)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                if (stop.IsCancellationRequested) return;
                context.Cancel = true;
                stop.Cancel();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }
}
