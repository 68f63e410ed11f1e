using Rushline.Platform;

namespace Rushline.Game;

/// <summary>A bounce pad; the runner gives itself the push when it touches the pad.</summary>
public class bleujump : GameBehaviour, IStart, IContactListener
{
    public Animator? anim;

    public void Start() => anim = GetComponent<Animator>();

    public void OnContact(GameObject other)
    {
        if (other.Tag != "Player" || anim is null) return;
        anim.SetTrigger("out");
        soundmanager.playsound("blue");
    }
}
