using System.CommandLine;
using Corvane.Lab.Scenarios;

namespace Corvane.Lab.Runs;

/// <summary>The options the lab's flows share, built one way so that they read and check the same in every flow.</summary>
public static class LabOptions
{
    public const int MaxHeadsets = 16;

    public static Option<int> Headsets(int minimum, int defaultCount, string? about = null)
    {
        var option = new Option<int>("--headsets")
        {
            Description = $"Number of simulated headsets, {minimum} to {MaxHeadsets}{(about is null ? "" : "; " + about)}.",
            HelpName = "N",
            DefaultValueFactory = _ => defaultCount,
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is var value && (value < minimum || value > MaxHeadsets))
                r.AddError($"--headsets must be between {minimum} and {MaxHeadsets}.");
        });
        return option;
    }

    public static Option<double> AnchorNoise(string? effect = null)
    {
        var option = new Option<double>("--anchor-noise")
        {
            Description = "How far off, in millimetres, each headset localises an anchor (in a random direction)"
                + (effect is null ? "." : ": " + effect + "."),
            HelpName = "MM",
            DefaultValueFactory = _ => 0,
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is var value && (value < 0 || !double.IsFinite(value)))
                r.AddError("--anchor-noise must be 0 or more millimetres.");
        });
        return option;
    }

    /// <summary>The share of cloud saves, shares and cloud loads that fail: the lab's co-location runs and the window take it.</summary>
    public static Option<double> Faults()
    {
        var option = new Option<double>("--faults")
        {
            Description = "Share of cloud saves, shares and cloud loads that fail, from 0 to 1.",
            HelpName = "RATE",
            DefaultValueFactory = _ => 0,
        };
        option.Validators.Add(r =>
        {
            var value = r.GetValueOrDefault<double>();
            if (value is < 0 or > 1 || double.IsNaN(value)) r.AddError("--faults must be between 0 and 1.");
        });
        return option;
    }

    public static Option<int> Seed(string seeds) => new("--seed")
    {
        Description = $"Seed of {seeds}.",
        HelpName = "S",
        DefaultValueFactory = _ => 1,
    };

    /// <summary>A tolerance in millimetres whose default depends on the run (given in <paramref name="description"/>).</summary>
    public static Option<double?> ToleranceMm(string description)
    {
        var option = new Option<double?>("--tolerance-mm") { Description = description, HelpName = "MM" };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double?>() is { } value && (value < 0 || !double.IsFinite(value)))
                r.AddError("--tolerance-mm must be 0 or more millimetres.");
        });
        return option;
    }

    /// <summary>The minutes of simulated time a flow runs, more than 0 and at most <paramref name="maxMinutes"/>.</summary>
    public static Option<double> Minutes(double defaultMinutes, double maxMinutes, string description)
    {
        var option = new Option<double>("--minutes") { Description = description, HelpName = "M", DefaultValueFactory = _ => defaultMinutes };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is var value && (!(value > 0) || value > maxMinutes))
                r.AddError($"--minutes must be more than 0 and at most {maxMinutes}.");
        });
        return option;
    }

    public static Option<double> StepTimeout()
    {
        var option = new Option<double>("--step-timeout")
        {
            Description = "Simulated seconds each step of the flow may take before the lab gives up on it.",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => CoLocationSettings.DefaultStepTimeoutSeconds,
        };
        option.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<double>() is <= 0 or double.NaN) r.AddError("--step-timeout must be more than 0 seconds.");
        });
        return option;
    }
}
