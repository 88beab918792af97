using Dalga.Engine.Audio;
using Dalga.Engine.Core;
using Dalga.Engine.Navigation;
using Dalga.Engine.Physics;
using Dalga.Engine.Rendering;
using Dalga.Engine.UI;

namespace Dalga.Engine.Persistence;

/// <summary>Type of a stored preference value.</summary>
public enum PrefType { Int, Float, String }
