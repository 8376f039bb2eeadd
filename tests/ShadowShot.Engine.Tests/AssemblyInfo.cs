// Log listeners are process-wide, so a test that captures log lines must not see another test's lines.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
