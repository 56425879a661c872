// Window tests share one X display and look for the game's window by its process: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
