/// <summary>
/// The roads of the update beside the older file road: the package update, the new-package offer and
/// the upload of the scripts' logs. Each hook is entered from the dispatch and sets the next step.
/// </summary>
public partial class UpdateGame
{
    /// <summary>Before the window loads on the package road: the update service's built-in package.</summary>
    private void InitializeResource(Action then)
    {
        // TODO(package road): UpdateService.InitializeResource, logging "Resource初始化完成: {0}", then the window.
        then();
    }

    /// <summary>The package update; ends in <see cref="Step.Finish"/> or an error step.</summary>
    private void NewResourceInitAndUpdate()
    {
        // TODO(package road): the update through the update service.
        Log.Error("UpdateGame: this build cannot run the package update");
    }

    /// <summary>The new application package offer in the message box.</summary>
    private void ShowNewPackageOffer(UIErrorMsgBox box)
    {
        // TODO(package road): the entries of "down" and their download or browser.
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.DownNewPackage, _ => StartupWindows.QuitOnError(), () => string.Empty);
    }

    /// <summary>After <see cref="Step.Finish"/>: the scripts' log files go up when the answer asks for it, then the end.</summary>
    private void CheckUploadLog()
    {
        // TODO(log upload): with BUpLoadLog the files of the log folder go to upLoadURL first.
        currStep = Step.AllFinish;
    }

    private void UploadingLog() => currStep = Step.AllFinish;

    private void DeleteLogFile() => currStep = Step.AllFinish;
}
