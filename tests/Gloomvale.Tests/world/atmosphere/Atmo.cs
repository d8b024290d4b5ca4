/*
 * Makes the clips, sound players, tagged bodies and doors that the atmosphere tests share, and
 * calls trigger handlers directly. Contacts made through Enter and Exit need no physics step, so a
 * test decides exactly when they happen. The objects join the current scene, so a host must exist
 * first.
 */
using System.Reflection;
using Gloomvale.Engine;

namespace Gloomvale.Tests.world.atmosphere;

/// <summary>Small builders for the atmosphere tests: clips, players and contact calls.</summary>
internal static class Atmo
{
    /// <summary>
    /// One channel at 8000 samples a second: 0.1 seconds gives 800 samples. The floor of one keeps
    /// a zero length from asking for an empty clip.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 0.1f) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    public static AudioClip[] Clips(string name, int n, float seconds = 0.1f) => Enumerable.Range(0, n).Select(i => Clip(name + i, seconds)).ToArray();

    public static T Player<T>(string name, AudioClip[] clips, Vector3 at) where T : RandomSounds, new()
    {
        SceneObject obj = new(name);
        obj.transform.position = at;
        AudioSource source = obj.AddComponent<AudioSource>();
        source.playOnAwake = false;
        T p = obj.AddComponent<T>();
        p.audioSource = source;
        p.randomSounds = clips;
        return p;
    }

    /// <summary>A body tagged "Player" for contact calls.</summary>
    public static Collider PlayerBody()
    {
        SceneObject o = new("PlayerBody") { tag = Interact.PlayerTag };
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Reuses a box collider already on the object, so tagging a door doesn't give it a second
    /// body.
    /// </summary>
    public static Collider Tagged(string tag, SceneObject? on = null)
    {
        SceneObject o = on ?? new SceneObject(tag + "Body");
        o.tag = tag;
        return o.GetComponent<BoxCollider>() ?? o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The handlers aren't public, so they are looked up on the base class; invoking them runs the
    /// component's own override.
    /// </summary>
    private static readonly MethodInfo enter = typeof(GameComponent).GetMethod("OnTriggerEnter", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo exit = typeof(GameComponent).GetMethod("OnTriggerExit", BindingFlags.NonPublic | BindingFlags.Instance)!;

    public static void Enter(GameComponent c, Collider other) => enter.Invoke(c, [other]);

    public static void Exit(GameComponent c, Collider other) => exit.Invoke(c, [other]);

    /// <summary>A hinged door with its sound, its two sides and an inactive close trigger.</summary>
    public static DoorScript Door(string name, Vector3 at)
    {
        SceneObject d = new(name) { tag = DoorScript.DoorTag };
        // Inactive until its clips and close trigger are in place.
        d.SetActive(false);
        d.transform.position = at;
        d.AddComponent<AudioSource>().playOnAwake = false;
        d.AddComponent<BoxCollider>();
        DoorScript door = d.AddComponent<DoorScript>();
        door.doorClips = Clips(name + "Sound", 3);
        SceneObject close = new("CloseTrigger", d.transform);
        close.AddComponent<DoorCloseTrigger>();
        close.SetActive(false);
        d.SetActive(true);
        return door;
    }
}
