using System.Collections;
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// The removable lever: picked and thrown through the hotbar's messages as every carried item is; while it is
/// selected its power switch can be reached, and using the switch mounts it there for this player only.
/// </summary>
public class PickSwitchHandle : QuestItem
{
    /// <summary>The power switch's reach volume, enabled only while the lever is the selected item.</summary>
    public BoxCollider? powerSwitchCollider;

    public PickSwitchHandle() => throwForce = 5f;

    public SceneObject? handlePickTrigger => pickTrigger;

    protected override InventoryItemType.ItemType Kind => InventoryItemType.ItemType.SwitchHandle;

    protected override Vector3 HandPosition => Vector3.zero;

    protected override Vector3 HandRotation => Vector3.zero;

    public override void OnInteractDownCheck()
    {
        if (enabled) base.OnInteractDownCheck();
    }

    public override void OnPlayerEnter()
    {
        if (enabled) base.OnPlayerEnter();
    }

    public override void OnPlayerExit()
    {
        if (enabled) base.OnPlayerExit();
    }

    protected override void ShowSockets(bool value)
    {
        if (powerSwitchCollider is null) return;
        powerSwitchCollider.enabled = value;
        if (!value && HasSurvivor) GameManager.OnTriggerExitObject(powerSwitchCollider.name);
    }

    // The lever has no socket on the server: it is mounted locally by its power switch.
    protected override void PlaceInto(int objectIndex, string triggerId) { }

    public void OnAttachedToPowerSwitch()
    {
        if (powerSwitchCollider is not null) powerSwitchCollider.enabled = false;
        enabled = false;
    }
}

/// <summary>The lever once mounted: each use swings the mount between its two rests. Local only.</summary>
public class SwitchHandle : Interact
{
    /// <summary>A half swing takes about half a second; past this a swing snaps to its rest whatever the angle.</summary>
    public const float SwingLimit = 1f;

    public float switchAngle;
    public Transform? parentTransform;

    protected override void Start() => parentTransform ??= transform.parent;

    private Transform? Mount => parentTransform ??= transform.parent;

    private void RefreshAngle()
    {
        if (Mount is not { } p) return;
        float y = p.localEulerAngles.y;
        switchAngle = y > 180f ? y - 360f : y;
    }

    public override void OnPlayerEnter()
    {
        if (enabled && HasSurvivor) ReportEnter();
    }

    public override void OnPlayerExit()
    {
        if (enabled && HasSurvivor) ReportExit();
    }

    protected override void OnPointerTapped()
    {
        if (enabled && TapEnabled) OnInteractDown();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public void OnSwitchLightClient() => OnInteractDown();

    public override void OnInteractDown()
    {
        Log.Info("On Switch light");
        StopAllCoroutines();
        if (Mount is not { } p) return;
        if (p.localEulerAngles.y != 0f) StartCoroutine(SwitchLightOn());
        else StartCoroutine(SwitchLightOff());
    }

    public IEnumerator SwitchLightOff()
    {
        RefreshAngle();
        Log.Info("Switch Y OFF: " + switchAngle.ToString(System.Globalization.CultureInfo.InvariantCulture));
        float spent = 0f;
        while (switchAngle > -1f && switchAngle < 178f && spent < SwingLimit && Mount is { } p)
        {
            p.Rotate(-360f * Time.deltaTime, 0f, 0f, Space.Self);
            spent += Time.deltaTime;
            RefreshAngle();
            yield return null;
        }
        if (Mount is { } m) m.localRotation = Quaternion.Euler(0f, 180f, -90f);
    }

    public IEnumerator SwitchLightOn()
    {
        RefreshAngle();
        float spent = 0f;
        while (switchAngle > -1f && switchAngle < 181f && spent < SwingLimit && Mount is { } p)
        {
            Log.Info("Switch Y: " + switchAngle.ToString(System.Globalization.CultureInfo.InvariantCulture));
            p.Rotate(360f * Time.deltaTime, 0f, 0f, Space.Self);
            spent += Time.deltaTime;
            RefreshAngle();
            yield return null;
        }
        if (Mount is { } m) m.localRotation = Quaternion.Euler(0f, 0f, -90f);
    }
}

/// <summary>The lever's reach volume: it speaks for whichever of the lever's two uses is enabled.</summary>
public class HandlePickTrigger : GameComponent
{
    public PickSwitchHandle? pickSwitchHandle;

    protected override void Awake() => pickSwitchHandle ??= GetComponentInParent<PickSwitchHandle>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag) || pickSwitchHandle is null) return;
        if (pickSwitchHandle.enabled) pickSwitchHandle.OnPlayerEnter();
        else pickSwitchHandle.GetComponent<SwitchHandle>()?.OnPlayerEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag) || pickSwitchHandle is null) return;
        if (pickSwitchHandle.enabled) pickSwitchHandle.OnPlayerExit();
        else pickSwitchHandle.GetComponent<SwitchHandle>()?.OnPlayerExit();
    }
}

/// <summary>
/// The power switch the lever belongs on. Its reach volume is enabled while the lever is selected; using it then
/// mounts the selected lever on the map's switch-handle mount, for this player only.
/// </summary>
public class PowerSwitchScript : Interact
{
    public bool itemPlaced;

    /// <summary>Where the mounted lever hangs; the map content's mount when the scene sets none.</summary>
    public Transform? mount;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck()
    {
        if (WorldUi.Inventory?.GetSelectedItem() is { } selected && selected && selected.GetComponent<PickSwitchHandle>() is { enabled: true })
            OnPlaceItem(selected);
    }

    protected override void OnPointerTapped()
    {
        if (TapEnabled) OnInteractDownCheck();
    }

    public override void OnPlaceItem(Transform item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (itemPlaced) return;
        Transform? at = mount ?? GameManager.Instance?.mapContent?.switchHandleTransform;
        if (at is null)
        {
            Log.Warning("PowerSwitchScript: no switch-handle mount for " + LogText.Escape(item.name));
            return;
        }
        itemPlaced = true;
        base.OnPlaceItem(item);
        item.SetParent(at, false);
        item.localPosition = new Vector3(0f, 0f, 1.43f);
        item.localEulerAngles = new Vector3(-180f, 180f, -180f);
        if (item.GetComponent<SwitchHandle>() is { } handle)
        {
            handle.parentTransform = at;
            handle.enabled = true;
        }
        WorldUi.Inventory?.ClearItem(item.name);
        item.gameObject.SetActive(true);
        PickSwitchHandle? lever = item.GetComponent<PickSwitchHandle>();
        lever?.OnAttachedToPowerSwitch();
        // Its reach volume now speaks for the mounted lever.
        lever?.handlePickTrigger?.SetActive(true);
        ReportExit();
    }
}

/// <summary>Another player's lever, taken into that player's hand.</summary>
public class InventoryItemSwitchHandle : InventoryItemBase
{
    protected override SceneObject? PickTriggerObject => GetComponent<PickSwitchHandle>()?.pickTrigger;

    protected override Vector3 PickPosition => Vector3.zero;

    protected override Vector3 PickRotation => Vector3.zero;
}
