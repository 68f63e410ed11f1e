using Rushline.Platform;

namespace Rushline.Game;

/// <summary>The runner's dust puff when it enters a ground zone.</summary>
public class kobudust : GameBehaviour, ITriggerListener
{
    public Template? dust2;

    public void OnTriggerEnter(GameObject other)
    {
        if (other.Tag != "Ground") return;
        SpawnCopy(dust2, Transform.Position);
    }
}
