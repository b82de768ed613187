namespace Scopefall.Game;

/// <summary>What the preloading screen's test mode needs of the release-date checker.</summary>
public interface IReleaseDateChecker
{
    int expected_year { get; set; }
    void check_release_date();
}
