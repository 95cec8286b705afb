// The game's state is class-level values shared by every host in the process, and nearly every test here runs a
// host: the tests of this assembly run one at a time, so that none has to remember to ask for it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
