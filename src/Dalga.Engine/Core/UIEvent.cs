using Dalga.Engine.UI;

namespace Dalga.Engine.Core;

/// <summary>
/// A list of calls: listeners added in code and calls bound by a scene file to public methods.
/// An exception in one call is reported and the next calls still run.
/// </summary>
public sealed class UIEvent
{
    readonly List<(Action Call, string Description)> _calls = new();

    public int Count => _calls.Count;

    /// <summary>What each call does, such as "/Canvas/Menu (Gecisler).Level1", in order.</summary>
    public IEnumerable<string> Descriptions => _calls.Select(c => c.Description);

    public void AddListener(Action call) => _calls.Add((call, call.Method.Name));
    public void AddListener(Action call, string description) => _calls.Add((call, description));
    public void RemoveListener(Action call) => _calls.RemoveAll(c => c.Call == call);
    public void RemoveAllListeners() => _calls.Clear();

    public void Invoke()
    {
        if (_calls.Count == 0) return;
        var snapshot = _calls.ToArray();
        foreach (var (call, description) in snapshot)
        {
            try { call(); }
            catch (ComponentException) { throw; }
            catch (Exception e)
            {
                var engine = GameEngine.Current;
                if (engine is null) throw;
                engine.ReportException(e, null, description);
            }
        }
    }
}
