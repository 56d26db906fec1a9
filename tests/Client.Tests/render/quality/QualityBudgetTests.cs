/*
 * Drives QualityBudget with small payloads and compares the exact sequence of enable and disable
 * callbacks with the running total. Most tests register items through Add, whose callbacks write
 * to the shared calls list; clearing that list separates the setup from the step under test.
 * AddPayload and SetBudget may switch items, while RemovePayload only takes an item out.
 */
using Client.Tests.Toolbox;
using Engine;

namespace Client.Tests.Render.Quality;

/// <summary>The budget arbiter: who is switched off and back on, in which order, and the totals.</summary>
[Collection("Engine")]
public sealed class QualityBudgetTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly List<string> calls = [];

    public void Dispose() => log.Dispose();

    [Fact]
    public void A_newcomer_that_would_only_fill_the_freed_room_stays_disabled()
    {
        var budget = new QualityBudget(10);
        // With a switched off, b would take 0 + 10 and fill the budget of 10 exactly, which is not
        // enough to displace a. The disable callback of b runs although b was never on.
        var a = Add(budget, "a", 1, 6);
        var b = Add(budget, "b", 5, 10);

        Assert.Equal(["a on", "b off"], calls);
        Assert.True(a.EnableTable);
        Assert.False(b.EnableTable);
        Assert.Equal(6, budget.Payload);
    }

    [Fact]
    public void A_more_important_newcomer_pushes_out_a_lower_priority_which_returns_when_the_budget_grows()
    {
        var budget = new QualityBudget(10);
        var a = Add(budget, "a", 1, 6);
        // 6 + 5 exceeds 10, so a goes off before b comes on and the total drops to 5. Unlike a
        // displacing newcomer, a returning item may fill the budget exactly: 5 + 6 = 11.
        var b = Add(budget, "b", 5, 5);
        Assert.Equal(["a on", "a off", "b on"], calls);
        Assert.Equal(5, budget.Payload);
        Assert.False(a.EnableTable);

        budget.SetBudget(11);
        Assert.Equal("a on", calls[^1]);
        Assert.Equal(11, budget.Payload);
        Assert.True(a.EnableTable && b.EnableTable);
        Assert.Equal(11, budget.Budget);
    }

    [Fact]
    public void Items_of_one_priority_go_off_and_come_back_oldest_first_and_the_head_blocks_smaller_items()
    {
        var budget = new QualityBudget(10);
        Add(budget, "a", 1, 3);
        Add(budget, "b", 1, 3);
        Add(budget, "c", 1, 3);
        calls.Clear();

        // The total of 9 falls to 6 and then to 3, the first value within 4, so c stays on.
        budget.SetBudget(4);
        Assert.Equal(["a off", "b off"], calls);
        Assert.Equal(3, budget.Payload);

        calls.Clear();
        budget.SetBudget(0);
        // From 0, a and b bring the total to 6; c would make it 9 and stays off.
        budget.SetBudget(7);
        Assert.Equal(["c off", "a on", "b on"], calls);
        Assert.Equal(6, budget.Payload);

        // Priority 9's oldest item (5) does not fit in 2: the smaller one behind it is not tried, nor priority 1.
        var big = new QualityBudget(0);
        Add(big, "x", 9, 5);
        Add(big, "y", 9, 1);
        Add(big, "z", 1, 1);
        calls.Clear();
        big.SetBudget(2);
        Assert.Empty(calls);
        // 5 + 1 fills the 6 exactly, which leaves no room for z.
        big.SetBudget(6);
        Assert.Equal(["x on", "y on"], calls);
    }

    [Fact]
    public void Removing_an_item_switches_nothing_else_and_keeps_the_other_table_of_its_priority()
    {
        var budget = new QualityBudget(10);
        var a = Add(budget, "a", 1, 6);
        var b = Add(budget, "b", 1, 6);
        Assert.False(b.EnableTable);
        calls.Clear();

        // Removal runs no callback, not even the disable callback of a, and b stays off although
        // its 6 would now fit. SetBudget re-evaluates even when the value is the same.
        budget.RemovePayload(a);
        Assert.Empty(calls);
        Assert.Equal(0, budget.Payload);
        // The disabled item of the same priority is still there and comes back with the next budget.
        budget.SetBudget(10);
        Assert.Equal(["b on"], calls);
        Assert.Equal(6, budget.Payload);

        // Repeated removals and null are ignored; subtracting a payload twice would push the total
        // below 0.
        budget.RemovePayload(a);
        budget.RemovePayload(null);
        budget.RemovePayload(b);
        Assert.Equal(0, budget.Payload);
        budget.RemovePayload(b);
        Assert.Equal(0, budget.Payload);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_bookkeeping_goes_on()
    {
        var budget = new QualityBudget(10);
        var handle = budget.AddPayload(1, 4, () => throw new InvalidOperationException("enable broke"), () => throw new InvalidOperationException("disable broke"));
        Assert.True(handle.EnableTable);
        Assert.Equal(4, budget.Payload);
        // The state and the total must change even though the callback throws, or the budget would
        // keep counting an item that is off.
        budget.SetBudget(3);
        Assert.False(handle.EnableTable);
        Assert.Equal(0, budget.Payload);
        Assert.Contains(("[QualityBudget] enable broke", LogType.Error), log.Lines);
        Assert.Contains(("[QualityBudget] disable broke", LogType.Error), log.Lines);
    }

    [Fact]
    public void Re_budgeting_and_removing_allocate_nothing_once_the_priorities_exist()
    {
        var budget = new QualityBudget(100);
        var handles = new List<PayloadHandle>();
        for (var i = 0; i < 20; i++)
            handles.Add(budget.AddPayload(i % 4, 10, null, null));
        // Switching everything off and on again beforehand lets the internal collections grow to
        // their full size, so the measured rounds need no new memory.
        budget.SetBudget(0);
        budget.SetBudget(1000);
        budget.SetBudget(35);
        budget.SetBudget(1000);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 100; round++)
        {
            budget.SetBudget(35);
            budget.SetBudget(1000);
        }
        // Two of the five items of every priority, enabled and disabled ones.
        budget.SetBudget(100);
        for (var i = 0; i < 8; i++)
            budget.RemovePayload(handles[i]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Evaluated after the measurement, so the allocations of the query itself do not count.
        Assert.Equal(handles.Skip(8).Count(h => h.EnableTable) * 10, budget.Payload);
    }

    private PayloadHandle Add(QualityBudget budget, string name, int priority, int payload) =>
        budget.AddPayload(priority, payload, () => calls.Add(name + " on"), () => calls.Add(name + " off"));
}
