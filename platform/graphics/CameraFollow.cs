using System.Numerics;

namespace Rushline.Platform;

/// <summary>
/// Keeps a camera on a target object with a fixed offset, smoothing only the vertical motion so jumps
/// do not shake the view. It holds still while the target is hidden (a dead runner).
/// </summary>
public sealed class CameraFollow : Behaviour, IAfterFrameStep
{
    public GameObject? Target { get; set; }
    public Vector2 Offset { get; set; } = new(4f, 1.5f);
    /// <summary>Seconds for the vertical follow to close most of the gap.</summary>
    public float VerticalSmoothing { get; set; } = 0.25f;
    public float MinY { get; set; } = float.NegativeInfinity;

    public void LateUpdate()
    {
        if (Target is null || Target.IsDestroyed || !Target.ActiveInHierarchy) return;
        var p = Transform.Position;
        var t = Target.Transform.Position;
        float wantY = MathF.Max(MinY, t.Y + Offset.Y);
        float k = VerticalSmoothing <= 0f ? 1f : 1f - MathF.Exp(-Time.UnscaledDeltaTime / VerticalSmoothing);
        Transform.Position = new Vector3(t.X + Offset.X, p.Y + (wantY - p.Y) * k, p.Z);
    }
}
