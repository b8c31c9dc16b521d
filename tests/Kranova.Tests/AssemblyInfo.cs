// The engine keeps one host's state in statics (the frame loop, the screen, input): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
