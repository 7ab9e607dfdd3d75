using System.Numerics;
using Engine;
using Kalmir;
using Game.Tests.Procedures;

namespace Game.Tests.Levels;

/// <summary>The road through a task on the shipped content: levels open, play starts, the elevators carry the agent on.</summary>
public class LevelRoadTests
{
    [Fact]
    public void The_tutorial_opens_with_the_agent_in_the_elevator_and_a_walk_to_the_exit_opens_its_second_level()
    {
        using var w = new LevelWorld(0, walk: true);
        var first = w.OpenedLevel(201065);
        Assert.Equal(0, w.Progress.CurrLevelIndex);
        w.UntilInPlay();
        Assert.True(first.IsStartElevatorMoveEnd);
        w.OpenedLevel(201066, 3000);
        Assert.Equal(1, w.Progress.CurrLevelIndex);
        Assert.True(first.IsGone(), "the first level's object is destroyed");
        Assert.Equal(1, GameLogic.LevelsWon);
    }
}
