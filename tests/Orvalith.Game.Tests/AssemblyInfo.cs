// The client's managers are single instances reached through static fields, as the game needs them;
// tests that build scenes therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
