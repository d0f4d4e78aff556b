#!/usr/bin/env bash
# Lists the static state in src/ that can change: static fields that are neither readonly nor
# const, static properties with a setter, and static readonly fields of collection, lock, flow
# or generator types. docs/architecture.md says why each one it finds is there.
cd "$(dirname "$0")/.."
pattern='^\s*(\[ThreadStatic\]\s*)?(public|private|internal|protected)(\s+(new|volatile|unsafe))*\s+static\s+(?!readonly\b|class\b|void\b|extern\b|async\b|partial\b|implicit\b|explicit\b|event\b)[\w<>\[\]?,.() ]+?\s+\w+\s*(=(?!>).*)?;'
pattern+='|\bstatic\s+[\w<>\[\]?,.() ]+\s+\w+\s*\{[^}]*\bset\b'
pattern+='|\bstatic\s+readonly\s+(Dictionary|List|HashSet|Queue|Stack|Concurrent\w+|AsyncLocal|ThreadLocal|ConditionalWeakTable|Random|SemaphoreSlim|HttpClient)\b'
grep -rnP --include=*.cs "$pattern" src | grep -v '/obj/' | grep -vP '\)\s*=>|\boperator\b'
