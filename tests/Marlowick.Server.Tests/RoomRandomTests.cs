namespace Marlowick.Server.Tests;

public sealed class RoomRandomTests
{
    [Fact]
    public void A_seeded_room_draws_the_same_numbers_in_every_run_and_rooms_differ()
    {
        // Fixed figures: a generator seeded from a per-process hash would draw others in the next test run.
        Assert.Equal(new[] { 678, 20, 896, 44, 235, 416, 159, 137 }, Draws(RoomGrain.RoomRandom(5, 1)));
        Assert.NotEqual(Draws(RoomGrain.RoomRandom(5, 1)), Draws(RoomGrain.RoomRandom(5, 2)));
        Assert.NotEqual(Draws(RoomGrain.RoomRandom(5, 1)), Draws(RoomGrain.RoomRandom(6, 1)));
    }

    private static int[] Draws(Random random) => Enumerable.Range(0, 8).Select(_ => random.Next(1000)).ToArray();
}
