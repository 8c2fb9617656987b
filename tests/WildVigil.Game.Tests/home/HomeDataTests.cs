/*
 * Checks the grid snapping of GridTool and the starting values of HomeData in two tests that share
 * no state.
 */
using System.Numerics;

namespace WildVigil.Game.Tests.home;

public class HomeDataTests
{
    /// <summary>
    /// The halves tell this rule from rounding up: 2.5 goes to 2 but 3.5 to 4, and -1.5 to -2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.49f, 0f)]
    [InlineData(3.51f, 4f)]
    [InlineData(-2.6f, -3f)]
    public void The_grid_rounds_x_and_z_halves_to_even_and_keeps_y(float v, float expected)
    {
        Assert.Equal(new Vector3(expected, 7, expected), GridTool.AlignToGrid(new Vector3(v, 7, v)));
    }

    [Fact]
    public void The_input_values_read_as_designed_before_anything_ran()
    {
        // Compared by position, so both lists must keep the same order.
        Assert.Equal(
            [1000f, 0.2f, 0.8f, 0.1f, -30f, 0.1f, 6f, 0.5f, 0.2f],
            new[]
            {
                HomeData.TouchRayDistance, HomeData.CheckPickMovableTime, HomeData.PickMovableTime, HomeData.DragFloatHeight,
                HomeData.CameraMoveInertia, HomeData.CameraMinSpeed, HomeData.CameraDefaultOrthoSize, HomeData.PressStartTime,
                HomeData.PressTriggerInterval,
            });
    }
}
