namespace Game;

/// <summary>Input of the yes/no dialog: the dialog closes itself on either button and then runs the callback given.</summary>
public sealed class DialogContext
{
    public string? title;
    public string? desc;
    public Action? onYes;
    public Action? onNo;
}

/// <summary>The pooled pop-up number ("+" and the value); it returns itself to its pool when done.</summary>
public interface IScoreBar
{
    void play(float x, float y, int v);
}
