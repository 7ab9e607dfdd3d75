/*
 * Builds small FlatBuffers tables with the generated builders, opens the finished bytes again
 * through the generated accessors and compares the values. Chapter and Form wrap a single row in
 * its list type and return the accessor for it; the theory sends named cases through one switch,
 * and two facts cover writing a row in one call and binding a given view. Strings and vectors must
 * exist before a table is started, so cases that need them create them in Chapter's first callback
 * and pass the offset to the second through a captured local.
 */
using Google.FlatBuffers;
using Kalmir.DataTable;

namespace Game.Tests.DataTables;

/// <summary>Round trips through the generated builders and accessors, one case per column kind and state.</summary>
public class AccessorRoundTripTests
{
    // Builds a DTChapterList of one row written by `write`, optionally shifted so the root is not at byte 0.
    private static DTChapter Chapter(Action<FlatBufferBuilder> before, Action<FlatBufferBuilder> write, int shift = 0)
    {
        var b = new FlatBufferBuilder(64);
        // Has to come before StartDTChapter: FlatBuffers does not allow a string or vector to be
        // created while a table is open.
        before(b);
        DTChapter.StartDTChapter(b);
        write(b);
        var row = DTChapter.EndDTChapter(b);
        // Children come first: the row is finished before the vector that points to it, and the
        // vector before the list.
        var rows = DTChapterList.CreateDTChaptersVector(b, new[] { row });
        b.Finish(DTChapterList.CreateDTChapterList(b, rows).Value);
        var bytes = b.SizedByteArray();
        var shifted = new byte[bytes.Length + shift];
        // Filler that is not zero, so an accessor that ignored the start position would read wrong
        // values instead of plausible zeros.
        for (int i = 0; i < shift; i++) shifted[i] = 0xEE;
        bytes.CopyTo(shifted, shift);
        // Offsets inside a FlatBuffer are relative, so the bytes can be moved as a block as long
        // as the reader is told where they start.
        var list = DTChapterList.GetRootAsDTChapterList(new ByteBuffer(shifted, shift));
        Assert.Equal(1, list.DTChaptersLength);
        return list.DTChapters(0)!.Value;
    }

    /// <summary>
    /// Has no callback before the table is started, so it suits scalar columns only; strings and
    /// vectors need Chapter or a builder of their own.
    /// </summary>
    private static DTSys_UIForm Form(Action<FlatBufferBuilder> write)
    {
        var b = new FlatBufferBuilder(64);
        DTSys_UIForm.StartDTSys_UIForm(b);
        write(b);
        var row = DTSys_UIForm.EndDTSys_UIForm(b);
        b.Finish(DTSys_UIFormList.CreateDTSys_UIFormList(b, DTSys_UIFormList.CreateDTSysUIFormsVector(b, new[] { row })).Value);
        return DTSys_UIFormList.GetRootAsDTSys_UIFormList(new ByteBuffer(b.SizedByteArray())).DTSysUIForms(0)!.Value;
    }

    /// <summary>
    /// For rows without strings or vectors, which have nothing to create ahead of the table.
    /// </summary>
    private static readonly Action<FlatBufferBuilder> Nothing = _ => { };

    /// <summary>
    /// The names must match the case labels below exactly; one without a label ends in the default
    /// branch and throws.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "int present", "int absent", "float present", "float absent", "ubyte present", "ubyte absent",
        "bool true", "bool absent", "bool stored as 2", "string present", "string absent", "string empty",
        "int vector present", "int vector empty", "int vector absent", "float vector present",
        "string vector present", "string vector absent", "rows vector absent", "root at non-zero position",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ColumnReadsBackWhatWasWritten(string kase)
    {
        switch (kase)
        {
            case "int present":
                Assert.Equal(-42, Chapter(Nothing, b => DTChapter.AddGameLevelCount(b, -42)).GameLevelCount);
                break;
            case "int absent":
                // Writes a different column, so the row is not empty but has no stored
                // GameLevelCount; the accessor then returns the default.
                Assert.Equal(0, Chapter(Nothing, b => DTChapter.AddId(b, 7)).GameLevelCount);
                break;
            case "float present":
                Assert.Equal(0.25f, Chapter(Nothing, b => DTChapter.AddUvx(b, 0.25f)).Uvx);
                break;
            case "float absent":
                Assert.Equal(0f, Chapter(Nothing, b => DTChapter.AddId(b, 1)).Uvy);
                break;
            case "ubyte present":
                // 200 lies above the signed byte range, so a signed read would show up as -56.
                Assert.Equal((byte)200, Form(b => DTSys_UIForm.AddShowMode(b, 200)).ShowMode);
                break;
            case "ubyte absent":
                Assert.Equal((byte)0, Form(b => DTSys_UIForm.AddId(b, 3)).FreezeMode);
                break;
            case "bool true":
                Assert.True(Form(b => DTSys_UIForm.AddCanMulit(b, true)).CanMulit);
                break;
            case "bool absent":
                // false equals the default, so the builder leaves the field out
                Assert.False(Form(b => DTSys_UIForm.AddCanMulit(b, false)).CanMulit);
                break;
            case "bool stored as 2":
                // Writes the raw byte 2 into field slot 9, past AddCanMulit, which takes only a
                // bool. The accessor has to treat any value other than zero as true, not just 1.
                Assert.True(Form(b => b.AddByte(9, 2, 0)).CanMulit);
                break;
            case "string present":
            {
                StringOffset s = default;
                var row = Chapter(b => s = b.CreateString("Zürich"), b => DTChapter.AddChapterName(b, s));
                Assert.Equal("Zürich", row.ChapterName);
                // Six characters but seven bytes, as "ü" takes two in UTF-8. The terminating zero
                // byte of the stored string is not counted.
                Assert.Equal(7, row.GetChapterNameBytes()!.Value.Count);
                Assert.Equal(System.Text.Encoding.UTF8.GetBytes("Zürich"), row.GetChapterNameArray());
                // Each read decodes a new string, so callers that use the value repeatedly should
                // keep it in a local.
                Assert.NotSame(row.ChapterName, row.ChapterName);
                break;
            }
            case "string absent":
            {
                // A column that was never written reads as null in all three forms, while the
                // empty string in the next case reads as present with length zero. Callers can
                // tell the two apart.
                var row = Chapter(Nothing, b => DTChapter.AddId(b, 1));
                Assert.Null(row.ChapterName);
                Assert.Null(row.GetChapterNameBytes());
                Assert.Null(row.GetChapterNameArray());
                break;
            }
            case "string empty":
            {
                StringOffset s = default;
                var row = Chapter(b => s = b.CreateString(""), b => DTChapter.AddChapterName(b, s));
                Assert.Equal("", row.ChapterName);
                Assert.Equal(0, row.GetChapterNameBytes()!.Value.Count);
                Assert.Empty(row.GetChapterNameArray()!);
                break;
            }
            case "int vector present":
            {
                VectorOffset v = default;
                // The zeros have to survive: leaving out default values applies to table fields,
                // not to vector elements.
                var row = Chapter(b => v = DTChapter.CreateBranchLevelIdVector(b, new[] { 0, 7, 0, 9 }),
                    b => DTChapter.AddBranchLevelId(b, v));
                Assert.Equal(4, row.BranchLevelIdLength);
                Assert.Equal(9, row.BranchLevelId(3));
                Assert.Equal(new[] { 0, 7, 0, 9 }, row.GetBranchLevelIdArray());
                // The raw view counts bytes, not elements: 4 ints of 4 bytes each.
                Assert.Equal(16, row.GetBranchLevelIdBytes()!.Value.Count);
                break;
            }
            case "int vector empty":
            {
                VectorOffset v = default;
                // Uses the block variant of the vector builder, with no elements. The result is an
                // empty array and not null, which separates it from the absent vector.
                var row = Chapter(b => v = DTChapter.CreateBranchLevelIdVectorBlock(b, Array.Empty<int>()),
                    b => DTChapter.AddBranchLevelId(b, v));
                Assert.Equal(0, row.BranchLevelIdLength);
                Assert.Empty(row.GetBranchLevelIdArray()!);
                Assert.Equal(0, row.GetBranchLevelIdBytes()!.Value.Count);
                break;
            }
            case "int vector absent":
            {
                var row = Chapter(Nothing, b => DTChapter.AddId(b, 1));
                Assert.Equal(0, row.BranchLevelIdLength);
                Assert.Null(row.GetBranchLevelIdArray());
                Assert.Null(row.GetBranchLevelIdBytes());
                // Indexing an absent vector returns the default instead of throwing, so a caller
                // has to check the length to know whether a value was there.
                Assert.Equal(0, row.BranchLevelId(0));
                break;
            }
            case "float vector present":
            {
                // Neither helper builds this row type, so the case goes through the whole sequence
                // itself: vector, row, rows vector, list, Finish.
                var b = new FlatBufferBuilder(64);
                var v = DTSys_Scene.CreatePlayerBornPosVectorBlock(b, new[] { 1.5f, -2f, 3f });
                var row = DTSys_Scene.CreateDTSys_Scene(b, Id: 1, PlayerBornPosOffset: v);
                b.Finish(DTSys_SceneList.CreateDTSys_SceneList(b, DTSys_SceneList.CreateDTSysScenesVector(b, new[] { row })).Value);
                var scene = DTSys_SceneList.GetRootAsDTSys_SceneList(new ByteBuffer(b.SizedByteArray())).DTSysScenes(0)!.Value;
                Assert.Equal(new[] { 1.5f, -2f, 3f }, scene.GetPlayerBornPosArray());
                Assert.Equal(-2f, scene.PlayerBornPos(1));
                break;
            }
            case "string vector present":
            {
                VectorOffset v = default;
                var row = Chapter(b =>
                {
                    // Both strings come before the vector, since the vector stores their offsets.
                    var items = new[] { b.CreateString("a"), b.CreateString("bc") };
                    v = DTChapter.CreateBranchLevelNameVector(b, items);
                }, b => DTChapter.AddBranchLevelName(b, v));
                Assert.Equal(2, row.BranchLevelNameLength);
                Assert.Equal("a", row.BranchLevelName(0));
                Assert.Equal("bc", row.BranchLevelName(1));
                break;
            }
            case "string vector absent":
                Assert.Equal(0, Chapter(Nothing, b => DTChapter.AddId(b, 1)).BranchLevelNameLength);
                break;
            case "rows vector absent":
            {
                var b = new FlatBufferBuilder(16);
                // Starts and ends the list table without any field, so the rows vector is missing
                // altogether. Length zero and a null row let a loop over it end at once.
                DTJobList.StartDTJobList(b);
                b.Finish(DTJobList.EndDTJobList(b).Value);
                var list = DTJobList.GetRootAsDTJobList(new ByteBuffer(b.SizedByteArray()));
                Assert.Equal(0, list.DTJobsLength);
                Assert.Null(list.DTJobs(0));
                break;
            }
            case "root at non-zero position":
            {
                StringOffset s = default;
                var row = Chapter(b => s = b.CreateString("shifted"), b =>
                {
                    DTChapter.AddChapterName(b, s);
                    DTChapter.AddId(b, 77);
                }, shift: 13);
                // With the root at byte 13, one value stored inside the table and one reached
                // through an offset both have to resolve.
                Assert.Equal(77, row.Id);
                Assert.Equal("shifted", row.ChapterName);
                break;
            }
            default:
                throw new ArgumentException("unknown case " + kase);
        }
    }

    [Fact]
    public void CreateWritesEveryColumnOfARowType()
    {
        var b = new FlatBufferBuilder(128);
        var name = b.CreateString("Gate");
        var path = b.CreateString("UI_Gate");
        // Desc and AssetPathEnglish are left out on purpose: an offset that is not given is not
        // stored, and the two null checks at the end rely on that.
        var row = DTSys_UIForm.CreateDTSys_UIForm(b, Id: 20001, NameOffset: name, UIGroupId: 3, DisableUILayer: 1,
            IsLock: 1, AssetPathChineseOffset: path, CanMulit: true, ShowMode: 1, FreezeMode: 2);
        b.Finish(DTSys_UIFormList.CreateDTSys_UIFormList(b, DTSys_UIFormList.CreateDTSysUIFormsVectorBlock(b, new[] { row })).Value);
        var f = DTSys_UIFormList.GetRootAsDTSys_UIFormList(new ByteBuffer(b.SizedByteArray())).DTSysUIForms(0)!.Value;
        // Compares the columns as one tuple with distinct values for most of them, so a value
        // written to a neighbouring column is likely to be noticed.
        Assert.Equal((20001, "Gate", (byte)3, 1, 1, "UI_Gate", true, (byte)1, (byte)2),
            (f.Id, f.Name, f.UIGroupId, f.DisableUILayer, f.IsLock, f.AssetPathChinese, f.CanMulit, f.ShowMode, f.FreezeMode));
        Assert.Null(f.Desc);
        Assert.Null(f.AssetPathEnglish);
    }

    [Fact]
    public void RebindingGetRootReusesTheGivenView()
    {
        var b = new FlatBufferBuilder(32);
        var row = DTLevel.CreateDTLevel(b, Id: 5, Type: 3);
        b.Finish(DTLevelList.CreateDTLevelList(b, DTLevelList.CreateDTLevelsVector(b, new[] { row })).Value);
        var bb = new ByteBuffer(b.SizedByteArray());
        var list = DTLevelList.GetRootAsDTLevelList(bb, new DTLevelList());
        // The same ByteBuffer instance comes back, so the view reads the caller's buffer and not a
        // copy. The buffer's content must stay unchanged while the view or its rows are in use.
        Assert.Same(bb, list.ByteBuffer);
        Assert.Equal(3, list.DTLevels(0)!.Value.Type);
    }
}
