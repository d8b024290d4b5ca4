using Gloomvale.Engine;

/// <summary>The zone close by a ringing phone: the first survivor there silences it for everyone.</summary>
public class StopRingingPhone : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag) || transform.parent is not { } phone) return;
        SphereCollider? zone = GetComponent<SphereCollider>();
        if (zone is not null && !zone.enabled) return;
        RingingPhoneTrigger.Send(phone.name, start: false);
        if (zone is not null) zone.enabled = false;
    }
}
