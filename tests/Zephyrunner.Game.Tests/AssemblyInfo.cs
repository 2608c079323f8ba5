// Game components reach each other through static instance references, as the game is built; tests that
// load scenes would trample each other's statics if they ran at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
