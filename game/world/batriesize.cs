using System.Numerics;
using Rushline.Platform;

namespace Rushline.Game;

/// <summary>An object whose height shrinks by 1 a second while <see cref="size"/> is positive, without limit.</summary>
public class batriesize : GameBehaviour, IStart, IFrameStep
{
    public float size;
    public Vector3 characterScale;

    public void Start() => characterScale = Transform.LocalScale;

    public void Update()
    {
        if (size > 0f) characterScale.Y -= Time.DeltaTime;
        Transform.LocalScale = characterScale;
    }
}
