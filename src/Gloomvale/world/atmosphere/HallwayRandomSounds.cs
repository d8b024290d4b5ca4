using Gloomvale.Engine;

/// <summary>The hallway's scare player: on while the player walks the hallways, its sounds at the player's height.</summary>
public class HallwayRandomSounds : RandomSounds
{
    protected override bool PlayerHeight => true;

    protected override void Subscribe() => GameManager.OnEnableHallwaySoundsEvent += OnEnableHallwaySounds;

    protected override void Unsubscribe() => GameManager.OnEnableHallwaySoundsEvent -= OnEnableHallwaySounds;

    // Its gate is the hallway event, not a volume of its own.
    protected override void OnTriggerEnter(Collider other) { }

    protected override void OnTriggerExit(Collider other) { }

    public void OnEnableHallwaySounds(bool value)
    {
        isInsideArea = value;
        if (!value) StopPlayer();
        if (!nearGhost) enabled = value;
    }
}
