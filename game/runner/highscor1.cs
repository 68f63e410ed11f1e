using Rushline.Platform;

namespace Rushline.Game;

/// <summary>The best score of the runs that count under "Highscor1"; shares its value with the other best-score label.</summary>
public class highscor1 : GameBehaviour, IStart, IFrameStep
{
    public Label? text;

    public void Start()
    {
        text = GetComponent<Label>();
        scorescripte.highscore = Prefs.GetInt(PrefKeys.Highscor1);
    }

    public void Update()
    {
        if (text is null) return;
        text.SetNumber(scorescripte.highscore);
    }
}
