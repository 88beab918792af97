using Dalga.Engine.Content;
using Dalga.Engine.Core;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Tests.Content;

/// <summary>A plain row of values inside a component, such as one line of a table.</summary>
public sealed class GadgetRow
{
    public string Label = "";
    public int Score;
    [SceneRef] public GameObject? Marker;
}
