using System.Numerics;
using Rushline.Platform;

namespace Rushline.Game;

/// <summary>A flying enemy that goes left at 3, 4 or 5 units a second.</summary>
public class bierd : GameBehaviour, IStart, IFrameStep
{
    public float dirX;
    public Body? rb;

    public void Start()
    {
        rb = GetComponent<Body>();
        dirX = Random.Range(-3, -6);
    }

    public void Update()
    {
        if (rb is null) return;
        rb.Velocity = new Vector2(dirX, rb.Velocity.Y);
    }
}
