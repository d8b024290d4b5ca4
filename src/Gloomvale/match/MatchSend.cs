/*
 * Routes each match message to one of two senders with matching methods. Every send reads Local at
 * the moment of the call and forwards its arguments unchanged, so a connection change takes effect
 * with the next message and nothing is queued or repeated here. A new send needs both branches
 * with the same arguments, or the two modes drift apart. Axis stands apart from the routing: it
 * cuts off the fraction and then clamps, so 0.57 gives 5, -0.57 gives -5 and 1.5 gives 10.
 */
using Gloomvale.Engine;

/// <summary>
/// The match's sends, each to the local sender while the local client is connected and to the online
/// sender otherwise, as every match component chooses.
/// </summary>
public static class MatchSend
{
    /// <summary>
    /// False both when there is no client instance and when it exists but is not connected locally,
    /// so the online sender is the default.
    /// </summary>
    public static bool Local => LocalClient.Client.instance is { isConnectedLocal: true };

    public static void PlayerAlone(bool alone)
    {
        if (Local) LocalClient.ClientSendNetLib.PlayerAlone(alone);
        else GameliftClient.ClientSendNetLib.PlayerAlone(alone);
    }

    public static void MakeItemAvailable(string name)
    {
        if (Local) LocalClient.ClientSendNetLib.MakeItemAvailable(name);
        else GameliftClient.ClientSendNetLib.MakeItemAvailable(name);
    }

    public static void FlashlightOn(bool toGhostPlayer)
    {
        if (Local) LocalClient.ClientSendNetLib.FlashlightOn(toGhostPlayer);
        else GameliftClient.ClientSendNetLib.FlashlightOn(toGhostPlayer);
    }

    public static void FlashlightOff(bool toGhostPlayer)
    {
        if (Local) LocalClient.ClientSendNetLib.FlashlightOff(toGhostPlayer);
        else GameliftClient.ClientSendNetLib.FlashlightOff(toGhostPlayer);
    }

    public static void PlayerMicOn()
    {
        if (Local) LocalClient.ClientSendNetLib.PlayerMicOn();
        else GameliftClient.ClientSendNetLib.PlayerMicOn();
    }

    public static void PlayerMicOff()
    {
        if (Local) LocalClient.ClientSendNetLib.PlayerMicOff();
        else GameliftClient.ClientSendNetLib.PlayerMicOff();
    }

    public static void EnterEscapeArea()
    {
        if (Local) LocalClient.ClientSendNetLib.EnterEscapeArea();
        else GameliftClient.ClientSendNetLib.EnterEscapeArea();
    }

    public static void ExitEscapeArea()
    {
        if (Local) LocalClient.ClientSendNetLib.ExitEscapeArea();
        else GameliftClient.ClientSendNetLib.ExitEscapeArea();
    }

    /// <summary>
    /// Computes nothing despite its name: the room, walk ranges and enemy position go out as given.
    /// </summary>
    public static void CalculateAIDest(int room, Vector2 xWalk, Vector2 zWalk, Vector3 enemy)
    {
        if (Local) LocalClient.ClientSendNetLib.CalculateAIDest(room, xWalk, zWalk, enemy);
        else GameliftClient.ClientSendNetLib.CalculateAIDest(room, xWalk, zWalk, enemy);
    }

    public static void CalculateTrapDest(Vector3 lure, Vector3 enemy)
    {
        if (Local) LocalClient.ClientSendNetLib.CalculateTrapDest(lure, enemy);
        else GameliftClient.ClientSendNetLib.CalculateTrapDest(lure, enemy);
    }

    public static void AIChaseClient()
    {
        if (Local) LocalClient.ClientSendNetLib.AIChaseClient();
        else GameliftClient.ClientSendNetLib.AIChaseClient();
    }

    public static void AILostClient()
    {
        if (Local) LocalClient.ClientSendNetLib.AILostClient();
        else GameliftClient.ClientSendNetLib.AILostClient();
    }

    /// <summary>
    /// The caller picks the delivery method here; the other sends leave that to the sender.
    /// </summary>
    public static void ChaseDestination(Vector3 target, LiteNetLib.DeliveryMethod method)
    {
        if (Local) LocalClient.ClientSendNetLib.ChaseDestination(target, method);
        else GameliftClient.ClientSendNetLib.ChaseDestination(target, method);
    }

    /// <summary>Signed byte of an axis for the online movement message: value × 10 toward zero.</summary>
    public static sbyte Axis(float value) => (sbyte)Math.Clamp((int)(value * 10f), -10, 10);
}
