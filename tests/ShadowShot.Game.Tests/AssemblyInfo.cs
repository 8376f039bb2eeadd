// The game has static state (GVar, Preferences.Current): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
