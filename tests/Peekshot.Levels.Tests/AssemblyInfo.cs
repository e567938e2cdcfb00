// The tests read surveys that each spread their level runs over processes of their own (SurveyParts): the game's
// service layer is one per process. In this process the tests run one at a time, so two surveys never compete.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
