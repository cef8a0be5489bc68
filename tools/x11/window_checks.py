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
