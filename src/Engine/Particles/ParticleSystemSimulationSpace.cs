namespace HostEngine;

/// <summary>The space particle positions are kept in: the system's own, the world's, or another transform's.</summary>
public enum ParticleSystemSimulationSpace { Local = 0, World = 1, Custom = 2 }
