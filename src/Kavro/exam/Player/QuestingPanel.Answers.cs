using System.Globalization;

namespace Kavro.Exam;

// Choosing, judging and moving: the option clicks, the judgements by mode, what a result changes,
// revealing, next and back, the countdown, the end of a class paper and the end of the quiz.
public sealed partial class QuestingPanel
{
    /// <summary>An option's button or badge was clicked (its name is the option's position).</summary>
    public void SelectButton(SceneObject clicked)
    {
        if (!OnQuestion || !int.TryParse(clicked.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var position) || position >= buttons.Count)
        {
            return;
        }

        if (isSelect)
        {
            EngineConsole.Info("the question is settled: the choice is ignored");
            return;
        }

        if (!ClassMode && !isMultipleChoice)
        {
            JudgeSingle(position);
            return;
        }

        var marks = CurrentSelected.selectIndexsList;
        if (marks.Remove(position))
        {
            Colour(position, ScenceData.initColor);
            return;
        }

        if (!isMultipleChoice)
        {
            // A single choice of a class paper keeps one mark at most.
            foreach (var earlier in marks)
            {
                Colour(earlier, ScenceData.initColor);
            }

            marks.Clear();
        }

        Colour(position, ScenceData.buttonIsTrue);
        marks.Add(position);
    }

    // The chosen (or, in class mode, the marked) option of a single choice.
    private void JudgeSingle(int position)
    {
        isSelect = true;
        SetNext(NextText);
        Clickable(showAnswerButton, false);

        if (ScenceData.currentState == ScenceState.exam)
        {
            var selected = CurrentSelected;
            var right = position == ScenceData.rightIndex;
            selected.qid = Current.qid;
            selected.questionIndex = questionIndex;
            selected.selectContent = selected.randomAnswers[position];
            selected.isRight = right;
            if (!right && !ClassMode)
            {
                Colour(position, ScenceData.buttonIsFalse);
                Colour(ScenceData.rightIndex, ScenceData.buttonIsTrue);
            }
            else
            {
                Colour(position, ScenceData.buttonIsTrue);
            }

            ApplyResult(right, revealed: false);
        }

        if (OnLastPosition)
        {
            SetNext(ResultsText);
        }
    }

    // The options marked now: right when they are exactly the correct options.
    private void JudgeMultiple()
    {
        var selected = CurrentSelected;
        var question = Current;
        var selection = new List<string> { Selected.NothingChosen };
        selection.AddRange(selected.selectIndexsList.Where(p => p < selected.randomAnswers.Count).Select(p => selected.randomAnswers[p]));
        if (selection.Count > 1)
        {
            selection.RemoveAll(text => text == Selected.NothingChosen);
        }

        selectAnswers = selection;
        selected.qid = question.qid;
        selected.questionIndex = questionIndex;
        selected.selectContent = string.Join("-", selection);
        var right = selection.Count == question.rightAnswers.Count && selection.All(question.rightAnswers.Contains);
        if (!right)
        {
            for (var i = 0; i < buttons.Count && i < selected.randomAnswers.Count; i++)
            {
                if (question.rightAnswers.Contains(selected.randomAnswers[i]))
                {
                    Colour(i, ScenceData.buttonIsTrue);
                }
                else if (selected.selectIndexsList.Contains(i))
                {
                    Colour(i, ClassMode ? ScenceData.buttonIsTrue : ScenceData.buttonIsFalse);
                }
            }
        }

        SetNext(OnLastPosition ? ResultsText : NextText);
        Clickable(showAnswerButton, false);
        ApplyResult(right, revealed: false);
    }

    /// <summary>What a judgement changes: the sound, the running score, the answer state and the store.</summary>
    private void ApplyResult(bool right, bool revealed)
    {
        var selected = CurrentSelected;
        if (revealed)
        {
            selected.selectContent = Selected.NothingChosen;
            selected.qid = Current.qid;
            Colour(ScenceData.rightIndex, ScenceData.buttonIsTrue);
        }

        if (ScenceData.isOpenSound && audioSource.Alive() is { } source)
        {
            source.Clip = right ? clipIsTrue : clipIsFalse;
            source.Play();
        }

        // Each position counts once, from its last judgement.
        var share = GlobalVariable.score / Math.Max(1, ScenceData.questionTotal);
        if (right != _scoredRight[questionIndex])
        {
            ScenceData.score += right ? share : -share;
            _scoredRight[questionIndex] = right;
        }

        ShowScore();
        selected.isRight = right;
        if (ClassMode)
        {
            _judged[questionIndex] = true;
        }
        else
        {
            QaDao.instance.Alive()?.recordErrorQa(Current.qid, GlobalVariable.bankName, GlobalVariable.libName, !right);
        }
    }

    /// <summary>Reveals the answer of an unsettled question: a single choice counts as wrong, a multiple choice is judged on its marks.</summary>
    public void showAnswer()
    {
        if (!OnQuestion || isSelect)
        {
            return;
        }

        Clickable(showAnswerButton, false);

        Clickable(nextButton, true);

        SetNext(OnLastPosition ? ResultsText : NextText);
        if (isMultipleChoice)
        {
            JudgeMultiple();
        }
        else
        {
            ApplyResult(false, revealed: true);
        }

        isSelect = true;
    }

    /// <summary>Next: confirms an unconfirmed multiple choice, or (in class mode after judging the marks again) moves on.</summary>
    public void NextButton()
    {
        if (!OnQuestion)
        {
            return;
        }

        rightImage.Alive()?.SetActive(false);
        falseImage.Alive()?.SetActive(false);
        if (isMultipleChoice)
        {
            selectAnswers?.Clear();
        }

        if (ClassMode)
        {
            isSelect = false;
            if (isMultipleChoice)
            {
                JudgeMultiple();
            }
            else if (CurrentSelected.selectIndexsList.Count > 0)
            {
                JudgeSingle(CurrentSelected.selectIndexsList[0]);
            }
        }
        else if (NextShown == ConfirmText)
        {
            JudgeMultiple();
            isSelect = true;
            return;
        }

        CurrentSelected.isSelected = true;
        if (ScenceData.currentState == ScenceState.exam)
        {
            changQueation(1);
            if (OnLastPosition)
            {
                ShowNextAtLastPosition();
            }
        }
    }

    /// <summary>Moves one position back (−1) or forward; past the end a class paper asks to finish, any other quiz ends.</summary>
    public void changQueation(int direction)
    {
        StopPictureAndVideo();
        if (direction < 0)
        {
            questionIndex--;
        }
        else if (questionIndex < ScenceData.questionTotal)
        {
            questionIndex++;
        }

        if (questionIndex >= 0 && questionIndex < ScenceData.questionTotal)
        {
            ShowQuestion();
        }
        else if (questionIndex >= ScenceData.questionTotal)
        {
            if (ClassMode)
            {
                testEndPanel.Alive()?.SetActive(true);
            }
            else
            {
                SetNext(NextText);
                EndQuiz();
            }
        }

        Clickable(lastButton, questionIndex > 0 && !ScenceData.isOpenTime);
    }

    /// <summary>Back one position (class papers).</summary>
    public void lastQuestion()
    {
        if (questionIndex <= 0)
        {
            return;
        }

        changQueation(-1);
        if (!OnLastPosition)
        {
            SetNext(NextText);
        }
    }

    /// <summary>The class paper's end dialog: stay on the last question.</summary>
    public void testEnterEndCancle()
    {
        testEndPanel.Alive()?.SetActive(false);
        questionIndex--;
    }

    /// <summary>The class paper's end dialog: finish.</summary>
    public void testEnterEnd()
    {
        testEndPanel.Alive()?.SetActive(false);
        SetNext(NextText);
        EndQuiz();
    }

    /// <summary>Errors mode: the question is revealed and left, and goes from the student's wrong questions.</summary>
    public void deleteMethod()
    {
        if (!OnQuestion)
        {
            return;
        }

        var qid = Current.qid;
        showAnswer();
        NextButton();
        RequestWrongTitleDeletion(qid);
    }

    // The per-question countdown; at 0 the player acts as if next were pressed.
    private void CountDown()
    {
        if (!ScenceData.isOpenTime || isSelect || ScenceData.currentState != ScenceState.exam || !OnQuestion)
        {
            return;
        }

        timeDown -= Time.DeltaTime;
        ShowTime();
        if (timeDown <= 0)
        {
            ScenceData.currentState = ScenceState.stop;
            ScenceData.currentState = ScenceState.exam;
            NextButton();
        }
    }

    // The quiz is over: a class paper's answers go into the store, each position once; then the end panel.
    private void EndQuiz()
    {
        if (ClassMode && selecteds is { } answers)
        {
            for (var i = 0; i < answers.Length && i < _judged.Length; i++)
            {
                if (_judged[i] && answers[i] is { } answer)
                {
                    QaDao.instance.Alive()?.recordErrorQa(answer.qid, GlobalVariable.bankName, GlobalVariable.libName, !answer.isRight);
                }
            }

            _judged = new bool[_judged.Length];
        }

        StartEndPanel();
    }
}
