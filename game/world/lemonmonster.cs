using Rushline.Platform;

namespace Rushline.Game;

/// <summary>An enemy that plays its "show" animation when the player touches it.</summary>
public class lemonmonster : GameBehaviour, IStart, IContactListener
{
    public Animator? anim;

    public void Start() => anim = GetComponent<Animator>();

    public void OnContact(GameObject other)
    {
        if (other.Tag != "Player") return;
        anim?.SetTrigger("show");
    }
}
