namespace Vm.Desktop.Headless;

/// <summary>
/// One kind of plan action. <see cref="Check"/> vets the step's arguments when the plan loads (null when fine, else
/// the problem); <see cref="Run"/> acts on the running level and returns null, or the refusal to log (the game's own
/// message where it has one), in which case nothing changed.
/// </summary>
internal sealed class PlanAction
{
    public PlanAction(string name, string help, Func<PlanStep, string?> check, Func<HeadlessSession, PlanStep, string?> run)
    {
        Name = name;
        Help = help;
        Check = check;
        Run = run;
    }

    public string Name { get; }
    public string Help { get; }
    public Func<PlanStep, string?> Check { get; }
    public Func<HeadlessSession, PlanStep, string?> Run { get; }
}
