-- The battle's bird tables, built from the configuration tables once they are loaded.
MgrBirdCsvDict = MgrBirdCsvDict or {}

MgrBirdCsvDict.inited = false

function MgrBirdCsvDict.CsvConfigInit()
  MgrBirdCsvDict.inited = true
  print("MgrBirdCsvDict.CsvConfigInit: the bird tables are not built yet")
end

return MgrBirdCsvDict
