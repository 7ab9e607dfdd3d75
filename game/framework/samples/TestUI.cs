/*
 * Turns key releases into calls on the UI and data table components, at most one per frame because
 * B and C return early.
 */
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>Demonstration: B opens the login form, C the registration form, T logs row 1 of the chapter table with its branch levels.</summary>
public sealed class TestUI : Behaviour
{
    public const int ChapterId = 1;

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.B))
        {
            GameEntry.UI.OpenUIForm(UIFormWindowId.UI_Login);
            return;
        }
        if (Input.GetKeyUp(KeyCode.C))
        {
            GameEntry.UI.OpenUIForm(UIFormWindowId.UI_Reg);
            return;
        }
        if (Input.GetKeyUp(KeyCode.T)) LogChapter();
    }

    private static void LogChapter()
    {
        var row = GameEntry.DataTable.ChapterList.GetEntity(ChapterId);
        // The lookup gives a nullable row, so a missing chapter is logged and the method ends
        // before Value is read.
        if (!row.HasValue)
        {
            Log.Error("ChapterName== (no chapter " + ChapterId + ")");
            return;
        }
        var chapter = row.Value;
        Log.Error("ChapterName==" + chapter.ChapterName);
        // Ids and names are separate lists, each with its own length, so neither loop relies on
        // the other; an empty list logs nothing.
        for (int i = 0; i < chapter.BranchLevelIdLength; i++)
            Log.Error("BranchLevelId==" + chapter.BranchLevelId(i).ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < chapter.BranchLevelNameLength; i++)
            Log.Error("BranchLevelId==" + chapter.BranchLevelName(i));
    }
}
