namespace Updrift.Engine;

/// <summary>How a particle's quad is drawn: facing the view, or stretched along its velocity.</summary>
public enum ParticleRenderMode { Billboard, Stretched }
