namespace Dalga.Testing;

/// <summary>Work run on a thread of its own, as an ad network or a platform callback would run it.</summary>
public static class OtherThread
{
    /// <summary>Runs <paramref name="work"/> on a new thread and waits until it is done; what it threw is thrown here.</summary>
    public static void Run(Action work)
    {
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { error = e; }
        });
        t.Start();
        t.Join();
        if (error is not null) throw new InvalidOperationException($"The other thread failed: {error.Message}", error);
    }
}
