/*
 * Creates a new scene object with one perk effect component on it for each call. The Instantiate
 * methods are all Create with a fixed type, so parent, object name and count are decided in one
 * place. Nothing is kept or reused: asking twice for the same effect gives two objects.
 */
using Gloomvale.Engine;

/// <summary>
/// Makes the perk effect components, each on an object of its own under the map's content holder, so that
/// every effect goes with the map scene.
/// </summary>
public sealed class PerksStorage
{
    public static PerksStorage Instance { get; } = new();

    /// <summary>The effect components this storage has made, for the checks of the tests.</summary>
    public int Made { get; private set; }

    /// <summary>
    /// The constraint limits T to game components with a parameterless constructor.
    /// </summary>
    public T Create<T>() where T : GameComponent, new()
    {
        // The map's content holder is preferred if it is set and passes its own truth test;
        // otherwise the game manager's transform is used. Without a game manager the parent is
        // null.
        Transform? parent = GameManager.Instance?.mapContent is { } mc && mc ? mc.transform : GameManager.Instance?.transform;
        var o = new SceneObject(typeof(T).Name, parent);
        // Grows by one per call and never goes down, so it counts creations and not the effects
        // still alive.
        Made++;
        return o.AddComponent<T>();
    }

    /// <summary>
    /// This and the methods below give each effect a named call without a type argument; a change
    /// to how effects are placed belongs in Create.
    /// </summary>
    public FlashbangPerk InstantiateFlashbangPerk() => Create<FlashbangPerk>();

    public NoBlackoutPerk InstantiateNoBlackoutPerk() => Create<NoBlackoutPerk>();

    public EagleEyePerk InstantiateEagleEyePerk() => Create<EagleEyePerk>();

    public DistortionPerk InstantiateDistortionPerk() => Create<DistortionPerk>();

    public CleanForcePerk InstantiateCleanForcePerk() => Create<CleanForcePerk>();

    public HopePerk InstantiateHopePerk() => Create<HopePerk>();

    public MedsPerk InstantiateMedsPerk() => Create<MedsPerk>();

    public SoleSurvivorPerk InstantiateSoleSurvivorPerk() => Create<SoleSurvivorPerk>();

    public GotchaPerk InstantiateGotchaPerk() => Create<GotchaPerk>();

    public WakeupPerk InstantiateWakeupPerk() => Create<WakeupPerk>();

    public LeaderPerk InstantiateLeaderPerk() => Create<LeaderPerk>();

    public InsanityPerk InstantiateInsanityPerk() => Create<InsanityPerk>();

    public CautionPerk InstantiateCautionPerk() => Create<CautionPerk>();

    public AdrenalinePerk InstantiateAdrenalinePerk() => Create<AdrenalinePerk>();

    public CrucifixPerk InstantiateCrucifixPerk() => Create<CrucifixPerk>();

    public ForSurvivorsPerk InstantiateForSurvivorsPerk() => Create<ForSurvivorsPerk>();

    public BondPerk InstantiateBondPerk() => Create<BondPerk>();

    public SensePerk InstantiateSensePerk() => Create<SensePerk>();

    public TeamRevengePerk InstantiateTeamRevengePerk() => Create<TeamRevengePerk>();

    public CareTakerPerk InstantiateCareTakerPerk() => Create<CareTakerPerk>();

    public DeathRevengePerk InstantiateDeathRevengePerk() => Create<DeathRevengePerk>();

    public GoodStartPerk InstantiateGoodStartPerk() => Create<GoodStartPerk>();

    public LifesaverPerk InstantiateLifesaverPerk() => Create<LifesaverPerk>();

    public EmpathyPerk InstantiateEmpathyPerk() => Create<EmpathyPerk>();

    public SoulGuardPerk InstantiateSoulGuardPerk() => Create<SoulGuardPerk>();

    public WeWillMakeitPerk InstantiateWeWillMakeitPerk() => Create<WeWillMakeitPerk>();

    public ShockPerk InstantiateShockPerk() => Create<ShockPerk>();

    public LeftBehindPerk InstantiateLeftBehindPerk() => Create<LeftBehindPerk>();

    public SaltPerk InstantiateSaltPerk() => Create<SaltPerk>();

    /// <summary>
    /// As with the others, the returned reference is the only one handed out, and the storage keeps
    /// none to look up later.
    /// </summary>
    public NoteTakerPerk InstantiateNoteTakerPerk() => Create<NoteTakerPerk>();
}
