namespace ShadowShot.Game.Save;

/// <summary>The saved progress: what <see cref="DataManager.LoadData"/> returns and <see cref="DataManager.SaveData"/> writes.</summary>
public sealed record class Datas
{
    public int selectLevId;
    public int clearedLevId;

    /// <summary>Best score of each level, decimal numbers joined by "-" (element 0 is not a level's score).</summary>
    public string hiScores = "";

    public int totalHiScore;
}
