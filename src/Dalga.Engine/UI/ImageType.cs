/*
 * Picks between a plain and a partly filled Image, Simple by default.
 */
using Dalga.Engine.Core;

namespace Dalga.Engine.UI;

public enum ImageType { Simple, Filled }
