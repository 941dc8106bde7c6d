#!/usr/bin/env python3
"""Reads the headset hosts' `corvane lab auto --hold` reports and sets them against the kill.

  outcome.py --kill ISO_TIME --dead HOST:PORT --members N HOST=LOG ...

A run passes when every headset of every host was whole at the end of its hold (in the room with all N members,
aligned, its frame agreeing with every other member's), all N whole on one node, and that node is not the dead one.
Prints each headset's outage after the kill (when it noticed, when it was back) and the time from the kill until
the last headset was back.
"""
import argparse
import re
import sys
from datetime import datetime

STAMP = r"(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z)"
OUTAGE = re.compile(r"^\s+(auto-\d+): out at " + STAMP + r" \((.*)\), (?:back at " + STAMP + r" on (\S+) after|NOT back)")
WHOLE_AT_END = re.compile(r"^\s+(auto-\d+): whole at the verdict on (\S+), worst disagreement with another member (.*)$")
NOT_WHOLE_AT_END = re.compile(r"^\s+(auto-\d+): NOT whole at the verdict: (.*)$")
FIRST_WHOLE = re.compile(r"^\s+(auto-\d+): first whole (?:at " + STAMP + r"|NEVER)")


def instant(text):
    return datetime.strptime(text, "%Y-%m-%dT%H:%M:%S.%fZ")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--kill", required=True)
    parser.add_argument("--dead", required=True)
    parser.add_argument("--members", type=int, required=True)
    parser.add_argument("logs", nargs="+")
    args = parser.parse_args()
    kill = instant(args.kill)

    headsets = {}
    problems = []
    for entry in args.logs:
        host, path = entry.split("=", 1)
        with open(path, encoding="utf-8") as log:
            lines = log.read().splitlines()
        results = [line for line in lines if line.startswith("Result:")]
        if not results:
            problems.append(f"{host}: no report (the lab ended early; see {path})")
        elif "FAILED" in results[-1]:
            problems.append(f"{host}: the lab's verdict: {results[-1]}")
        for line in lines:
            if m := FIRST_WHOLE.match(line):
                headsets.setdefault(f"{host}/{m[1]}", {"outages": [], "first": m[2]})
            elif m := OUTAGE.match(line):
                headsets.setdefault(f"{host}/{m[1]}", {"outages": [], "first": None})["outages"].append(
                    (instant(m[2]), m[3], instant(m[4]) if m[4] else None, m[5]))
            elif m := WHOLE_AT_END.match(line):
                headsets[f"{host}/{m[1]}"].update(end_node=m[2], worst=m[3])
            elif m := NOT_WHOLE_AT_END.match(line):
                headsets[f"{host}/{m[1]}"]["not_whole"] = m[2]

    if len(headsets) != args.members:
        problems.append(f"{len(headsets)} headsets reported, {args.members} expected")
    last_back = None
    for name, record in sorted(headsets.items()):
        before = [o for o in record["outages"] if o[0] < kill]
        after = [o for o in record["outages"] if o[0] >= kill]
        for left, why, back, _ in before:
            problems.append(f"{name}: out before the kill at {left:%H:%M:%S.%f} ({why})")
        if "not_whole" in record:
            problems.append(f"{name}: not whole at the verdict: {record['not_whole']}")
            print(f"  {name}: NOT whole at the verdict: {record['not_whole']}")
            continue
        if record.get("end_node") == args.dead:
            problems.append(f"{name}: whole at the verdict on the dead node {args.dead}")
        if not after:
            print(f"  {name}: never out after the kill; whole at the verdict on {record.get('end_node')}")
            continue
        left, why, back, node = after[0]
        final_back = after[-1][2]
        detail = f"noticed after {(left - kill).total_seconds():.2f} s ({why})"
        if final_back is None:
            print(f"  {name}: {detail}, NOT back")
            continue
        last_back = final_back if last_back is None or final_back > last_back else last_back
        more = f", {len(after) - 1} more outage(s) after" if len(after) > 1 else ""
        print(f"  {name}: {detail}, back {(final_back - kill).total_seconds():.2f} s after the kill on {after[-1][3]}{more}; "
              f"worst disagreement at the verdict {record.get('worst')}")
    end_nodes = {record.get("end_node") for record in headsets.values()}
    if len(end_nodes) != 1:
        problems.append(f"the headsets ended on {len(end_nodes)} nodes: {', '.join(sorted(str(n) for n in end_nodes))}")
    for problem in problems:
        print(f"  PROBLEM: {problem}")
    if problems or last_back is None:
        print("Outcome: FAILED")
        return 1
    print(f"Outcome: all {args.members} headsets back in the room on {end_nodes.pop()} with their frames, "
          f"the last {(last_back - kill).total_seconds():.2f} s after the kill")
    return 0


if __name__ == "__main__":
    sys.exit(main())
