#!/usr/bin/env python3
"""Lists the mutants of a Stryker JSON report that no test killed (survived or reached by no test),
one line each: file:line, status, mutator, the line as written and the replacement.
Usage: mutation-survivors.py REPORT [PATH-FILTER]"""
import json
import sys


def main():
    data = json.load(open(sys.argv[1]))
    only = sys.argv[2] if len(sys.argv) > 2 else ""
    for path, f in sorted(data["files"].items()):
        if only not in path:
            continue
        lines = f["source"].split("\n")
        for m in sorted(f["mutants"], key=lambda m: m["location"]["start"]["line"]):
            if m["status"] not in ("Survived", "NoCoverage"):
                continue
            n = m["location"]["start"]["line"]
            text = lines[n - 1].strip()[:100]
            print(f"{path}:{n} {m['status']} [{m['mutatorName']}] {text}  =>  {m.get('replacement', '')[:80]}")


if __name__ == "__main__":
    main()
