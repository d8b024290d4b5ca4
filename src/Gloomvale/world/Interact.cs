using Gloomvale.Engine;

/// <summary>
/// The base of every usable world object: the operations through which the buttons, the hotbar, the object's
/// own trigger and the network handlers reach it. The server decides; an object acts on the echo.
/// </summary>
public abstract class Interact : GameComponent
{
    public const string PlayerTag = "Player";
    public const string ClientPlayerTag = "ClientPlayer";

    /// <summary>Cleared by the first pick, which uses two perks only that once.</summary>
    public bool firstTimePickup = true;

    protected override void Awake() => WorldRegistry.Register(gameObject);

    protected override void OnDestroy() => WorldRegistry.Unregister(gameObject);

    public abstract void OnInteractDown();

    public abstract void OnInteractDownCheck();

    public virtual void OnInteractClient() { }

    public virtual void OnInteractClient(Quaternion rot) { }

    public virtual void OnInteractUp() { }

    public virtual void OnPickItem()
    {
        if (firstTimePickup)
        {
            firstTimePickup = false;
            WorldPerks.UsePerk("gotcha");
            WorldPerks.UsePerk("caution");
        }
        GameManager.Instance?.ItemFixed(transform);
    }

    public virtual void OnThrowItem(string itemId)
    {
        ShowItemMarker();
        GameManager.Instance?.ItemFound(transform);
    }

    public virtual void OnPlaceItem() => PlacedBase();

    public virtual void OnPlaceItemClient(Transform? item) => PlacedBase();

    public virtual void OnPlaceItem(Transform item) => PlacedBase();

    public virtual void OnPlaceItem(int objectIndex, string triggerId)
    {
        UIManager.UpdatePartsFixed();
        PlacedBase();
    }

    private void PlacedBase()
    {
        WorldPerks.UsePerk("adrenaline");
        GameManager.Instance?.ItemFixed(transform);
    }

    public virtual void ShowInteractUI() => WorldUi.ShowInteractButton();

    public virtual void HideInteractUI() { }

    public virtual void OnSelectItem() { }

    public virtual void OnDeselectItem() { }

    public virtual void OnThrowItemCheck() { }

    public virtual void OnThrowItemCheck(int itemIndex) { }

    public virtual void OnLostItem()
    {
        WorldSend.MakeItemAvailable(name);
        ShowItemMarker();
    }

    public virtual void OnThrowItemClient(Transform clientHeadSocket, Transform? clientThrowSocket) => ShowItemMarker();

    public virtual void InteractItem() { }

    public virtual void OpenItemInside() { }

    public virtual void OpenItemOutside() { }

    public virtual void CloseItem() { }

    public virtual void OnPlayerEnter() { }

    public virtual void OnPlayerExit() { }

    /// <summary>Activates the first direct child that carries a world-space marker; none is no error.</summary>
    public void ShowItemMarker()
    {
        foreach (Transform child in transform)
        {
            if (child.GetComponent<WorldSpaceOverlayUI>() is not null)
            {
                child.gameObject.SetActive(true);
                return;
            }
        }
    }

    /// <summary>Hides the first marker on the object or its descendants; false when it has none.</summary>
    public bool HideItemMarker()
    {
        WorldSpaceOverlayUI? marker = GetComponentInChildren<WorldSpaceOverlayUI>(true);
        if (marker is null) return false;
        marker.gameObject.SetActive(false);
        return true;
    }

    /// <summary>Reports this object in reach of the local survivor.</summary>
    protected void ReportEnter(ObjectInteractType.HitType hitType = ObjectInteractType.HitType.parent) =>
        GameManager.OnTriggerEnterObject(new ObjectInteractType(hitType, transform));

    protected void ReportExit() => GameManager.OnTriggerExitObject(name);

    protected static bool HasSurvivor => GameManager.Instance?.playerController is { } c && c;

    /// <summary>Tap-to-interact is on.</summary>
    protected static bool TapEnabled => Variables.ScreenToWorldPoint != 0;

    /// <summary>Plays a clip on the local survivor's other source, if there is one.</summary>
    protected static void PlayOnSurvivor(AudioClip? clip)
    {
        if (GameManager.Instance?.playerController?.otherAudioSource is not { } source || !source) return;
        source.Stop();
        source.clip = clip;
        source.Play();
    }

    /// <summary>The first enabled usable component of the object, in component order.</summary>
    public static Interact? FirstEnabled(SceneObject obj)
    {
        foreach (Interact i in obj.GetComponents<Interact>())
        {
            if (i.enabled) return i;
        }
        return null;
    }
}
