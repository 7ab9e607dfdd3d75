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
    [Fact]
    public void A_combo_numeral_made_ahead_opens_from_the_pool_and_its_combos_allocate_nothing()
    {
        using var world = FormWorld.WithContent();
        var ui = world.UI;
        ui.PreloadUIForm(UIFormWindowId.UI_DoubleHit);
        world.RunUntil(() => ui.UIPool.Forms.Count == 1 && ui.UIPool.Forms[0].IsInitialized);
        var made = Assert.IsType<UIDoubleHit>(Assert.Single(ui.UIPool.Forms));
        // made and started, but never opened: nothing shows, no opening ran
        Assert.Empty(ui.UIManager.OpenForms);
        Assert.False(made.IsActive);
        ui.PreloadUIForm(UIFormWindowId.UI_DoubleHit);
        world.Frames(5);
        Assert.Single(ui.UIPool.Forms);

        UtilsUI.ReserveTweens(8);
        var group = made.m_AnimPos!.GameObject.GetComponent<CanvasGroup>()!;
        var payload = new BaseParams { FloatParam1 = UIDoubleHit.ShownSeconds };
        void Combo(int count)
        {
            payload.IntParam1 = count;
            ui.CloseUIForm(UIFormWindowId.UI_DoubleHit);
            ui.OpenUIForm(UIFormWindowId.UI_DoubleHit, payload, null);
        }
        // the first combo's opening takes the made form and shows it in the call, as a reopened one
        Combo(2);
        Assert.Same(made, Assert.Single(ui.UIManager.OpenForms));
        Assert.True(made.IsActive);
        Assert.Equal("x2", made.m_xNumText!.Text);
        // it fades in from clear, waits and turns clear again
        Func<bool> shown = () => group.Alpha > 0.9f, hidden = () => group.Alpha == 0f;
        void PopInAndHide()
        {
            world.RunUntil(shown);
            world.RunUntil(hidden);
        }
        PopInAndHide();
        // then combos a kill apart, each once the numeral before it has hidden
        void Combos()
        {
            for (int i = 0; i < 12; i++)
            {
                Combo(2 + i % 4);
                PopInAndHide();
            }
        }
        // past the content layer's own one-off work of its first seconds
        Combos();
        world.RunUntilTime(Time.GameTime + 4.0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Combos();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal("x5", made.m_xNumText.Text);
        Assert.Same(made, Assert.Single(ui.UIManager.OpenForms));
    }
}
