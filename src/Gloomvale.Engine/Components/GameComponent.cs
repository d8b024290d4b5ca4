using System.Collections;

namespace Gloomvale.Engine;

/// <summary>
/// Base of every game component. The engine calls the lifecycle methods below; override the ones you need
/// with <c>protected override</c>. Physics calls the contact and pointer methods, which reach disabled components too.
/// </summary>
public class GameComponent : Behaviour
{
    [NonSerialized] internal bool startRan;
    [NonSerialized] internal bool startQueued;
    [NonSerialized] internal int updateSlot = -1;

    /// <summary>Once, when the object is first active in the hierarchy (even while this component is disabled).</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Once, before the first physics-step or per-frame call, while enabled and active.</summary>
    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void FixedUpdate() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    // Contacts: physics calls these; they also reach disabled components (not inactive objects).
    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnCollisionEnter(Collision collision) { }

    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    // Pointer picking on this object's colliders.
    protected internal virtual void OnPointerPressed() { }

    protected internal virtual void OnPointerTapped() { }

    protected internal virtual void OnPointerExited() { }

    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunLateUpdate() => LateUpdate();

    internal override void CallCreated() => Awake();
    internal override void CallEnabled() => OnEnable();
    internal override void CallDisabled() => OnDisable();
    internal override void CallDestroyed() => OnDestroy();

    /// <summary>Runs the named parameterless method of this component once, at the first frame after the delay.</summary>
    public void Invoke(string methodName, float delay) => TimedCalls.Schedule(this, methodName, delay, -1f);

    /// <summary>Runs the named method at first + k × interval; several times in one frame when the frame is long.</summary>
    public void InvokeRepeating(string methodName, float first, float interval) =>
        TimedCalls.Schedule(this, methodName, first, interval);

    public void CancelInvoke(string methodName) => TimedCalls.Cancel(this, methodName);

    public void CancelInvoke() => TimedCalls.Cancel(this, null);

    /// <summary>True while any one-shot or repeating call of that name is scheduled on this component.</summary>
    public bool IsInvoking(string methodName) => TimedCalls.IsPending(this, methodName);

    /// <summary>True while any timed call is scheduled on this component.</summary>
    public bool IsInvoking() => TimedCalls.IsPending(this, null);

    /// <summary>Runs the routine's first step now, up to its first wait, and the rest in the routine passes.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    /// <summary>
    /// As <see cref="StartCoroutine(IEnumerator)"/>, on the handle of this component's earlier run when that run has
    /// ended and the engine has let it go (else on a new handle): a routine started over and over makes no garbage.
    /// The handle given must not be held elsewhere, as it starts a new life.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? reuse) => Routines.Restart(this, reuse, routine);

    public void StopCoroutine(Coroutine routine) => Routines.Stop(this, routine);

    public void StopCoroutine(IEnumerator routine) => Routines.Stop(this, routine);

    public void StopAllCoroutines() => Routines.StopAll(this);
}
