using Rushline.Platform;

namespace Rushline.Game;

/// <summary>The key count, loaded from the store when the label starts.</summary>
public class keyText : GameBehaviour, IStart, IFrameStep
{
    public static int keyAmount;

    public Label? text;

    public void Start()
    {
        text = GetComponent<Label>();
        keyAmount = Prefs.GetInt(PrefKeys.KeyAmount);
    }

    public void Update()
    {
        if (text is null) return;
        text.SetNumber(keyText.keyAmount);
    }
}
