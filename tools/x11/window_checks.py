"""What the window tests share: a tally of checks, waiting for something to happen, and reading
what the game (or a small X client of ours) wrote as JSON lines.

Every test prints one line a check, "ok - NAME" or "FAIL - NAME: DETAIL", and ends with the
line "N passed, N failed", which CI adds up across the tests.
"""
import json
import os
import subprocess
import sys
import time


class Tally:
    """The checks of one test run, printed as they are made."""

    def __init__(self):
        self.passed = 0
        self.failed = 0

    def check(self, name, ok, detail=""):
        if ok:
            self.passed += 1
            print(f"ok - {name}")
        else:
            self.failed += 1
            print(f"FAIL - {name}" + (f": {detail}" if detail else ""))
        sys.stdout.flush()

    def no_problems(self, name, problems):
        """A check whose detail is a list of what is wrong (empty when all is well)."""
        shown = "; ".join(problems[:8]) + (f" (and {len(problems) - 8} more)" if len(problems) > 8 else "")
        self.check(name, not problems, shown)

    def end(self):
        """Prints the totals; gives the process's exit status."""
        print(f"{self.passed} passed, {self.failed} failed")
        sys.stdout.flush()
        return 1 if self.failed else 0


def wait_for(condition, seconds, step=0.1):
    """Polls condition until it gives something true or seconds pass; gives its last value."""
    end = time.monotonic() + seconds
    while time.monotonic() < end:
        value = condition()
        if value:
            return value
        time.sleep(step)
    return condition()


def json_lines(path):
    """The whole lines of a JSON-lines file written by a running process (a last half line is left for later)."""
    try:
        with open(path, encoding="utf-8") as f:
            return [json.loads(line) for line in f if line.endswith("\n")]
    except FileNotFoundError:
        return []


def logged(trace, text):
    """True when the game's trace holds a log line containing text."""
    return any(r.get("type") == "log" and text in r.get("text", "") for r in json_lines(trace))


def game_command(path):
    """The command that starts the game: a toyphone.dll through dotnet, an executable as it is."""
    path = os.path.abspath(path)
    return ["dotnet", path] if path.endswith(".dll") else [path]


def stop(*processes, seconds=10):
    """Ends processes in the order given (None is skipped): asked first, killed if they do not end in time."""
    for process in processes:
        if process is None or process.poll() is not None:
            continue
        process.terminate()
        try:
            process.wait(timeout=seconds)
        except subprocess.TimeoutExpired:
            process.kill()
            process.wait()


# The log line the parental gate writes when a right year brings its words, and the English words
# of the digits (the window tests start the game with --language en).
GATE_WORDS_LINE = "Gate: the year was right, the words asked are: "
ENGLISH_DIGITS = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"]


def gate_challenge(path):
    """The digits of the last words the parental gate asked for, read from a window's trace; None before it asked."""
    asked = [r["text"][len(GATE_WORDS_LINE):] for r in json_lines(path)
             if r["type"] == "log" and r["text"].startswith(GATE_WORDS_LINE)]
    if not asked:
        return None
    return "".join(str(ENGLISH_DIGITS.index(w.strip())) for w in asked[-1].split(","))


def answer_gate(click_digit, trace, year="1980", seconds=10):
    """Answers the parental gate shown in a window as a grown-up does: clicks the year's digits,
    waits for the words the gate asks, and clicks their digits. click_digit(d) presses the gate's
    digit button d; trace is the window's --trace. True when the words came and were typed."""
    asked = len([r for r in json_lines(trace) if r["type"] == "log" and r["text"].startswith(GATE_WORDS_LINE)])
    for digit in year:
        click_digit(digit)
    if not wait_for(lambda: len([r for r in json_lines(trace)
                                 if r["type"] == "log" and r["text"].startswith(GATE_WORDS_LINE)]) > asked, seconds):
        return False
    for digit in gate_challenge(trace):
        click_digit(digit)
    return True
