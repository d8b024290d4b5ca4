/// <summary>A created or found game session: where its server listens.</summary>
public sealed record GameSessionInfo(string GameSessionId, string IpAddress, int Port);
