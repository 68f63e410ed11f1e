using Rushline.Platform;

namespace Rushline.Game;

/// <summary>The coin total, loaded from the store when the label starts.</summary>
public class goldmenu : GameBehaviour, IStart, IFrameStep
{
    public static int coinAmount;

    public Label? text;

    public void Start()
    {
        text = GetComponent<Label>();
        coinAmount = Prefs.GetInt(PrefKeys.GoldAmount);
    }

    public void Update()
    {
        if (text is null) return;
        text.SetNumber(goldmenu.coinAmount);
    }
}
