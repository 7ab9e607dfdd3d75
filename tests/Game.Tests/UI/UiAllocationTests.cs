using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.UI;

/// <summary>The pooled opening of a form and the fixed steps of running tweens allocate nothing after warm-up.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class UiAllocationTests
{
    [Fact]
    public void Opening_a_pooled_form_and_closing_it_allocates_nothing()
    {
        using var world = FormWorld.WithContent();
        var form = world.Open(UIFormWindowId.UI_Aim);
        var ui = world.UI;
        void Cycle()
        {
            ui.OpenUIForm(UIFormWindowId.UI_Aim, null, null);
            world.Frames(1);
            ui.CloseUIForm(UIFormWindowId.UI_Aim);
            world.Frames(1);
        }
        for (int i = 0; i < 20; i++) Cycle();
        // past the content layer's own one-off work of its first seconds
        world.RunUntilTime(4.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Single(ui.UIPool.Forms);
        Assert.Same(form, ui.UIPool.Forms[0]);
    }

    [Fact]
    public void Fifty_running_tweens_allocate_nothing_per_step()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        UtilsUI.ResetStatics();
        try
        {
            var images = new List<Image>();
            for (int i = 0; i < 20; i++) UtilsUI.LoopRotate(new GameObject("Turn" + i).Transform, 3f);
            for (int i = 0; i < 20; i++)
            {
                images.Add(new GameObject("Colour" + i).AddComponent<Image>());
                UtilsUI.LerpColor(images[^1], Color.Black, Color.White, 0.2f);
            }
            for (int i = 0; i < 10; i++) UtilsUI.UIBeat(0.8f, 1f, new GameObject("Beat" + i).Transform, 0.01f, true, 0.2f, 0f);
            for (int i = 0; i < 100; i++) FrameDriver.RunFrame(0.02);
            var colour = images[0].Color;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) FrameDriver.RunFrame(0.02);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
            Assert.NotEqual(colour, images[0].Color);
            Assert.Equal(50, UtilsUI.StoragePool.Count);
        }
        finally
        {
            FrameDriver.ResetWorld();
            GameEntry.ResetStatics();
            UtilsUI.ResetStatics();
        }
    }
}
