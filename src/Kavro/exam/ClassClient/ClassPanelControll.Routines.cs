/*
 * Runs the service requests as routines and turns the answers into messages, list items and the
 * static student and class data. Control circles through refeshClass: while isReg is false it
 * starts MemberCheck, which either finds the student and runs ClassList inside itself, or opens
 * the registration panel; Register and Join call refeshClass again when they succeed. MemberCheck
 * sets sin, from which ClassList and ScoreListRoutine take the student they ask about. ClassQuery
 * only shows a class, and Join follows once the user confirms it. The routines share one message
 * panel, where a new message replaces the one before.
 */
using System.Collections;
using System.Text.Json;

namespace Kavro.Exam;

// The class client's exchanges with the service: the member check, the registration, the class
// list, the class query and the join, the score list.
public sealed partial class ClassPanelControll
{
    /// <summary>
    /// Sorts the answer into three cases: a known student, state code 409, which opens the
    /// registration, and everything else, which flashes the failure message.
    /// </summary>
    private IEnumerator MemberCheck()
    {
        // ShowMessage sets no timer, so this text stays until Flash replaces it or HideMessage
        // runs; a new way out of the routine needs one of them.
        ShowMessage(FetchingMessage);
        if (WebServicesBase.Offline)
        {
            Flash(RequestFailedMessage);
            EngineConsole.Info(WebServicesBase.NoNetworkLog);
            yield break;
        }

        var request = wsb.Send(servelets.isStudentExists, new KeyValue("uuid", MemberId ?? string.Empty));
        yield return request;
        if (WebServicesBase.IsNetworkError(request))
        {
            DebugLog.DebugLogInfo("the class service did not answer: " + PersonalData.ForLog(request.Error));
            Flash(RequestFailedMessage);
            yield break;
        }

        var answer = ServiceJson.Read<ResponseJson>(WebServicesBase.AnswerOf(request), out var problem);
        if (answer is null)
        {
            EngineConsole.Info(problem ?? string.Empty);
            EngineConsole.Info(Environment.StackTrace);
            Flash(RequestFailedMessage);
            yield break;
        }

        // The comparisons are exact: message counts as "True" and result as "true". A message of
        // "true" with no matching result falls through to the checks below.
        if (answer.IsSuccess && (answer.message == "True" || answer.result == "true"))
        {
            // The service says the student exists: without their record there is nothing to go on.
            if (answer.stuInfo is not { Count: > 0 } students || students[0] is null)
            {
                EngineConsole.Info("the service says the student exists but sends no record");
                Flash(RequestFailedMessage);
                yield break;
            }

            // Both are set before ClassList runs, since it sends sin.no. With isReg true, later
            // refreshes skip this check. The kept results go out only after ClassList has ended,
            // its closing wait included.
            isReg = true;
            sin = students[0];
            yield return ClassList();
            yield return ClassResults.SendKept(wsb);
            yield break;
        }

        if (answer.stateCode == "409")
        {
            HideMessage();
            // The old items go first, and the flag is raised before the loop so that
            // addSchoolListItem switches on the first school and lowers the flag again. With the
            // two built-in schools, YXY01 is on and in selectSchool.
            clearToggle();
            selectSchoolFlag = true;
            var schools = answer.school is { Count: > 0 } offered ? offered : BuiltInSchools;
            foreach (var school in schools)
            {
                addSchoolListItem(school.name ?? string.Empty, school.code ?? string.Empty);
            }

            RegisterPanel.Alive()?.SetActive(true);
            yield break;
        }

        DebugLog.DebugLogInfo("the class service's answer to the member check is not understood: " + PersonalData.ForLog(TextForLog.Shorten(WebServicesBase.AnswerOf(request), 500)));
        Flash(RequestFailedMessage);
    }

    /// <summary>
    /// Started by registerEnsure, which has checked that the fields are alive and not blank, so
    /// they are read here without further checks.
    /// </summary>
    private IEnumerator Register()
    {
        ShowMessage(FetchingMessage);
        var parameters = new List<KeyValue>
        {
            new("uuid", MemberId ?? string.Empty),
            new("phone", phoneNumber ?? string.Empty),
            new("email", email ?? string.Empty),
        };
        foreach (var field in RegisterParams)
        {
            var key = field.SceneObject.Name.Trim();
            var value = field.Text.Trim();
            // The student number is sent with the school's code in front: school YXY01 and a typed
            // 123 give "YXY01123". The other fields go as typed, trimmed.
            parameters.Add(new KeyValue(key, key == "no" ? selectSchool + value : value));
        }

        var request = WebServicesBase.Sent(wsb.PostWithParams(servelets.studentRegister, parameters));
        yield return request;
        if (WebServicesBase.IsNetworkError(request))
        {
            Flash(RequestFailedMessage);
            yield break;
        }

        var answer = ServiceJson.Read<ResponseJson>(WebServicesBase.AnswerOf(request), out _);
        // An unreadable answer is null: it is not "500", and the next test catches it as a failed
        // registration.
        if (answer?.stateCode == "500")
        {
            Flash(AlreadyRegisteredMessage);
        }
        else if (answer is not { IsSuccess: true })
        {
            Flash(RegisterFailedMessage);
        }
        else if (answer.result == RegisteredResult)
        {
            // isReg is not set here; refeshClass therefore runs the member check again, and that
            // fetches the new student's record into sin.
            HideMessage();
            RegisterPanel.Alive()?.SetActive(false);
            RegisterInfoPanel.Alive()?.SetActive(false);
            refeshClass();
        }
        else
        {
            Flash(RegisterFailedMessage);
        }
    }

    private IEnumerator ClassList()
    {
        var request = wsb.Send(servelets.getClasses, new KeyValue("stuNo", sin?.no ?? string.Empty));
        ShowMessage(FetchingMessage);
        yield return request;
        var text = WebServicesBase.AnswerOf(request);
        if (WebServicesBase.IsNetworkError(request))
        {
            ShowMessage(ConnectFailedMessage);
            EngineConsole.Error(PersonalData.ForLog(request.Error));
        }
        else if (text.Contains("200", StringComparison.Ordinal))
        {
            ShowMessage(ConnectedMessage);
            // Cleared for an empty list too, so no id of an earlier list stays behind.
            WebServicesBase.addedClassId.Clear();

            // A list the answer leaves out is an empty list.
            classes = ServiceJson.Read<ResponseJson>(text, out _)?.classesList?.Where(c => c is not null).ToList() ?? [];
            if (classes.Count > 0)
            {
                WebServicesBase.classnameDic.Clear();
                if (parentTransForm.Alive() is { } parent)
                {
                    // ToList takes a snapshot, because DestroyImmediate changes the children
                    // during the loop. The template is spared, as InstantiateList copies it for
                    // the new items.
                    foreach (var item in parent.Children.Where(c => c.SceneObject != originObject).ToList())
                    {
                        EngineObject.DestroyImmediate(item.SceneObject);
                    }
                }

                foreach (var info in classes)
                {
                    // The id also becomes the item's name, which OpenClass reads back as
                    // currentClassId: id 12 gives an item named "12". The indexer lets a repeated
                    // id overwrite its name instead of throwing.
                    WebServicesBase.addedClassId.Add(info.id);
                    WebServicesBase.classnameDic[info.id] = info.name ?? string.Empty;
                    InstantiateList(info.name ?? string.Empty, info.teaName ?? string.Empty, info.id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                // Comes after the loop, when the ids and names of all listed classes are in place.
                // The connected message stays up meanwhile.
                yield return wsb.getAllBankJson();
            }
            else
            {
                ShowMessage(NoClassMessage);
            }

            ShowNoClassNote();
        }

        // Real time, so the wait also ends while ExitButton holds the time scale at 0.
        yield return new WaitForSecondsRealtime(MessageSeconds);
        HideMessage();
    }

    // The list says it has no class while it shows none, after the message that said so has gone.
    private void ShowNoClassNote()
    {
        if (noClassNote.Alive() is { } note && parentTransForm.Alive() is { } parent)
        {
            var any = false;
            foreach (var child in parent.Children)
            {
                // The template and hidden items do not count as classes.
                any |= child.SceneObject != originObject && child.SceneObject.ActiveSelf;
            }

            note.SetActive(!any);
        }
    }

    private IEnumerator ClassQuery()
    {
        ShowMessage(FetchingMessage);
        // Code is already trimmed and cut to 64 characters, so a field of blanks counts as empty.
        var code = Code;
        if (code.Length == 0)
        {
            ShowMessage(EmptyCodeMessage);
            yield return new WaitForSecondsRealtime(MessageSeconds);
            HideMessage();
            yield break;
        }

        var request = wsb.Send(servelets.isClassesExists, new KeyValue("code", code));
        yield return request;
        var network = WebServicesBase.IsNetworkError(request);
        var text = WebServicesBase.AnswerOf(request);
        // Null covers several failures at once: a network error, a missing marker, an unreadable
        // answer and an empty list. Of several classes only the first is shown.
        var found = !network && text.Contains("200", StringComparison.Ordinal) && text.Contains("classesList", StringComparison.Ordinal)
            ? ServiceJson.Read<ResponseJson>(text, out _)?.classesList?.FirstOrDefault()
            : null;
        if (found is not null)
        {
            showClassPanel.Alive()?.SetActive(true);
            if (classInfoShowText.Alive() is { } info)
            {
                info.Content = "班级：" + found.name + "\n教师：" + found.teaName;
            }
        }
        else
        {
            // 409 is reported as an unknown code; the other failures share the general message.
            ShowMessage(!network && text.Contains("409", StringComparison.Ordinal) ? UnknownCodeMessage : QueryFailedMessage);
            yield return new WaitForSecondsRealtime(MessageSeconds);
        }

        HideMessage();
    }

    private IEnumerator Join()
    {
        ShowMessage(FetchingMessage);
        // Code is read from the field again, so the join sends what the field holds at the moment
        // of confirming.
        var request = wsb.Send(servelets.joinClass, new KeyValue("uuid", MemberId ?? string.Empty), new KeyValue("classCode", Code));
        yield return request;
        var network = WebServicesBase.IsNetworkError(request);
        var text = WebServicesBase.AnswerOf(request);
        if (!network && text.Contains("200", StringComparison.Ordinal) && text.Contains(JoinedResult, StringComparison.Ordinal))
        {
            ShowMessage(JoinedMessage);
            addClassPanel.Alive()?.SetActive(false);
            // The routine started here takes over the message panel, so this path neither waits
            // nor hides the message.
            refeshClass();
            yield break;
        }

        // RepeatedJoin and EndedJoin are both the text looked for in the answer and the message
        // shown. Rewording either for display would stop the match and lead to JoinFailedMessage.
        var repeated = !network && text.Contains("500", StringComparison.Ordinal) && text.Contains(RepeatedJoin, StringComparison.Ordinal);
        var ended = !network && text.Contains("500", StringComparison.Ordinal) && text.Contains(EndedJoin, StringComparison.Ordinal);
        ShowMessage(repeated ? RepeatedJoin : ended ? EndedJoin : JoinFailedMessage);
        yield return new WaitForSecondsRealtime(MessageSeconds);
        HideMessage();
    }

    /// <summary>
    /// querryReportCards removes the old items before starting this, so the routine only appends.
    /// </summary>
    private IEnumerator ScoreListRoutine()
    {
        var request = wsb.Send(servelets.queryScore, new KeyValue("stuId", sin?.id ?? string.Empty), new KeyValue("classId", currentClassId));
        yield return request;
        var text = WebServicesBase.AnswerOf(request);
        if (WebServicesBase.IsNetworkError(request) || !text.Contains("name", StringComparison.Ordinal))
        {
            Flash(NoScoresMessage);
            yield break;
        }

        // Declared outside the try because the code below needs it. Data of the wrong shape throws
        // JsonException and leaves it null, which ends in the same message as missing data.
        List<ScoreList>? scores = null;
        try
        {
            scores = ServiceJson.Read<ResponseJson>(text, out _)?.data?.Deserialize<List<ScoreList>>(ServiceJson.Options);
        }
        catch (JsonException ex)
        {
            EngineConsole.Info(ex.Message);
        }

        if (scores is null)
        {
            Flash(NoScoresMessage);
            yield break;
        }

        // Null entries are skipped and the service's order is kept, since each item is placed
        // last. An empty list adds nothing and shows no message.
        foreach (var score in scores.Where(s => s is not null))
        {
            InstantiateReportList(score.name ?? string.Empty, score.submission_time ?? string.Empty, score.testpaper_student_score);
        }
    }
}
