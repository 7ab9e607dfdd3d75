using Engine;

namespace Engine.Tests.Content;

/// <summary>Lockstep is the world's that switched it on: a world on another thread neither runs, waits for nor forgets its work.</summary>
public sealed class BackgroundWorkTests
{
    private static T OnOwnThread<T>(Func<T> body)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure != null) throw new Xunit.Sdk.XunitException("the other world failed: " + failure);
        return result;
    }

    [Fact]
    public async Task Another_worlds_reset_and_frames_leave_this_worlds_held_work_alone()
    {
        BackgroundWork.Lockstep = true;
        try
        {
            var read = BackgroundWork.Run(() => 7);
            var nested = new TaskCompletionSource<Task<int>>();
            var worker = BackgroundWork.Run(() => nested.SetResult(BackgroundWork.Run(() => 8)));

            // a world starting beside this one: its reset, its own work and its frames
            int other = OnOwnThread(() =>
            {
                BackgroundWork.Reset();
                Assert.False(BackgroundWork.Lockstep);
                var own = BackgroundWork.Run(() => 3);
                own.Wait();
                BackgroundWork.Settle();
                BackgroundWork.WaitForAll();
                return own.Result;
            });
            Assert.Equal(3, other);

            Assert.True(BackgroundWork.Lockstep);
            Assert.False(read.IsCompleted);
            Assert.False(worker.IsCompleted);
            Assert.Equal(2, BackgroundWork.PendingCount);

            // this world's next frame runs its work, and the work that work asked for, before it goes on
            BackgroundWork.Settle();
            Assert.True(read.IsCompletedSuccessfully);
            Assert.True(worker.IsCompletedSuccessfully);
            // all done already: the awaits go on at once, on this thread
            Assert.True(nested.Task.IsCompletedSuccessfully);
            var inner = await nested.Task;
            Assert.True(inner.IsCompletedSuccessfully);
            Assert.Equal(8, await inner);
            BackgroundWork.Settle();
            Assert.Equal(0, BackgroundWork.PendingCount);
        }
        finally
        {
            BackgroundWork.Reset();
        }
    }
}
