namespace Rushline.Platform;

// Each optional moment is its own interface, so the engine calls only the behaviours that take part in it.
// The order in which the moments of one frame run is written once, in Engine.RunFrame.

/// <summary>Called once, before the object's first frame step; for hidden objects, when first shown.</summary>
public interface IStart { void Start(); }

/// <summary>Every frame, also while the time scale is 0.</summary>
public interface IFrameStep { void Update(); }

/// <summary>Every fixed 0.02 s physics step of scaled time, before the world steps.</summary>
public interface IPhysicsStep { void FixedUpdate(); }

/// <summary>Every frame, after the frame steps, scheduled calls and animation.</summary>
public interface IAfterFrameStep { void LateUpdate(); }

/// <summary>Once when a contact with a solid body begins; receives the other object.</summary>
public interface IContactListener { void OnContact(GameObject other); }

/// <summary>Once per entry into a trigger zone, on both the zone's object and the entering object.</summary>
public interface ITriggerListener { void OnTriggerEnter(GameObject other); }
