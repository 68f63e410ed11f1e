namespace Rushline.Game;

/// <summary>A text that hides itself when its animation or a button calls <see cref="desactived"/>.</summary>
public class texteee : GameBehaviour
{
    public void desactived() => GameObject.SetActive(false);
}
