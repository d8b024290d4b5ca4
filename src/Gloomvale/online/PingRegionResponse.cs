/// <summary>The result of one region's latency probe; -1 when it failed or the region was already being probed.</summary>
public readonly record struct PingRegionResponse(string Title, int Latency);
