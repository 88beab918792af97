// Just inside the far plane: it passes where only the clear has been, and clipping keeps it.
const float SkyDepth = 0.999999;
