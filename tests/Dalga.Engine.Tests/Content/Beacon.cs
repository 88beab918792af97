namespace Dalga.Engine.Tests.Content;

/// <summary>A component with one reference it needs and one it can do without.</summary>
public sealed class Beacon : ScriptedBehaviour
{
    [SceneRef] public Label? Readout;
    [SceneRef(Optional = true)] public Transform? Follow;
}
