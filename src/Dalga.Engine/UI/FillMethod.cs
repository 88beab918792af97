/*
 * Sets the direction or sweep of an Image's partial fill, Horizontal by default.
 */
using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

public enum FillMethod { Horizontal, Vertical, Radial360 }
