namespace Gloomvale.Engine;

/// <summary>What one camera drew in the last render pass: the fog in force at its draw and how many renderers it saw.</summary>
public readonly record struct CameraDrawRecord(Camera camera, FogState fog, int visibleRenderers);
