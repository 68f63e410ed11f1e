using Rushline.Platform;

namespace Rushline.Game;

/// <summary>The coins gained in this run: reset whenever an in-run coin label starts.</summary>
public class goldText : GameBehaviour, IStart, IFrameStep
{
    public static int coinAmount;

    public Label? text;

    public void Start()
    {
        text = GetComponent<Label>();
        coinAmount = 0;
    }

    public void Update()
    {
        if (text is null) return;
        text.SetNumber(goldText.coinAmount);
    }
}
